/*
 * Builds the command that produces the game's content and the one that renews the pointers of
 * content already built. Both start from the options of a project file, or of the repository when
 * there is none, and lay the command-line values over them. The build then runs under a progress
 * display and ends with its log and a table of the stable and next versions. The renewal opens
 * only the timestamp keys and lists each pointer with its new expiry. In both, the listed
 * exceptions become one error line and a failure exit code.
 */
using System.CommandLine;
using System.Globalization;
using PackageSystem;
using Spectre.Console;
using Tovu.Tools.AssemblyBuilder;
using Tovu.Tools.ContentBuilder;

namespace Tovu.Tools.Cli;

/// <summary><c>tovu content build</c>: the game's packages with its signed, encrypted assemblies.</summary>
public static class ContentCommand
{
    /// <summary>The <c>content</c> command and its sub-command.</summary>
    public static Command Create(CliContext context)
    {
        var command = new Command("content", "Build the game's content: packages in a stable and a newer version, ready to serve; renew their pointers.");
        command.Subcommands.Add(Build(context));
        command.Subcommands.Add(Timestamp(context));
        return command;
    }

    private static Command Build(CliContext context)
    {
        // The path options are nullable without a default, so null means "not given" and leaves
        // the project's own value in force.
        var project = new Option<string?>("--project")
        {
            Description = $"The game's {ContentProjectFile.FileName} (default: the nearest one at or above the current folder; in the Tovu repository its sample game).",
            HelpName = "FILE",
        };
        var configuration = new Option<string>("--configuration", "-c") { Description = "Build configuration of the game and application builds.", HelpName = "NAME", DefaultValueFactory = _ => "Debug" };
        var output = new Option<string?>("--out") { Description = "Content folder (served as it is: stable/ and next/).", HelpName = "DIR" };
        var settingsOut = new Option<string?>("--settings-out") { Description = "Where the application's hotfix settings with the verification key go (outside the served folder).", HelpName = "FILE" };
        var hotfix = new Option<string[]>("--hotfix") { Description = "A built hotfix assembly (repeatable; replaces the project's game assembly).", HelpName = "FILE" };
        var keys = new Option<string?>("--keys")
        {
            Description = $"The keys folder (release and timestamp keys, root chain, signature store; default ${SigningKeyOptions.KeysVariable}, else the project's); development keys are made in a folder that has none.",
            HelpName = "DIR",
        };
        var builtin = new Option<string?>("--builtin") { Description = "Also build the stable version into this application resource folder as its built-in content.", HelpName = "DIR" };
        var app = new Option<string?>("--app") { Description = "The application's build output, whose assemblies become the metadata assemblies.", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose") { Description = "Also name the placeholders packed for the SDK assemblies the game does not ship." };
        var command = new Command("build", "Encrypt and sign the game's assemblies and pack them with its assets.")
        {
            project, configuration, output, settingsOut, hotfix, keys, builtin, app, verbose,
        };
        command.SetAction(parse =>
        {
            // Declared outside the try because the table after it needs the result; the catch
            // returns, so that code is reached only when the build succeeded.
            ContentBuildOptions options;
            ContentBuildResult result;
            try
            {
                // Has to come first: every line below replaces one of these loaded values only if
                // its option was given.
                options = Options(parse.GetValue(project), parse.GetValue(configuration)!);
                options.OutputDirectory = parse.GetValue(output) ?? options.OutputDirectory;
                options.SettingsOutputFile = parse.GetValue(settingsOut) ?? options.SettingsOutputFile;
                // The project's folder is passed in as the last fallback, after --keys and the
                // environment variable, and the folder chosen is stored back for the build.
                options.KeysDirectory = SigningKeyOptions.Folder(parse.GetValue(keys), options.KeysDirectory).Directory;
                options.ApplicationDirectory = parse.GetValue(app) ?? options.ApplicationDirectory;
                options.BuiltinDirectory = parse.GetValue(builtin) ?? options.BuiltinDirectory;
                // Without --hotfix the value is null or empty, and the project's own list stays.
                if (parse.GetValue(hotfix) is { Length: > 0 } files)
                {
                    // Clearing first makes the option replace the list and not extend it: a
                    // project with one game assembly, built with two --hotfix files, packs just
                    // those two as its hotfix files.
                    options.HotfixFiles.Clear();
                    options.HotfixFiles.AddRange(files.Select(Path.GetFullPath));
                }

                // The build logs into memory because lines written during the live progress
                // display would break it up. They are printed once it has closed; if the build
                // throws, only the error line appears.
                var log = new StringWriter();
                result = context.Console.Progress().Start(progress =>
                {
                    var task = progress.AddTask("building the content");
                    // Must be set before the build starts. It receives absolute counts, not
                    // increments: done 3 of 8 steps sets the bar to 3/8. MaxValue is set before
                    // Value because Spectre caps a value at the current maximum, which starts at
                    // 100.
                    options.Progress = (done, steps, what) =>
                    {
                        task.MaxValue = steps;
                        task.Value = done;
                        task.Description = Markup.Escape(what);
                    };
                    return ContentBuild.Run(options, log);
                });
                // Trimming also removes the carriage return that Windows line ends leave behind
                // after splitting at the line feed, and lines left empty are dropped.
                foreach (var line in log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    context.Output.WriteLine(line);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException
                                          or InvalidOperationException or PackageFormatException or System.Security.Cryptography.CryptographicException)
            {
                return context.Fail(e.Message);
            }

            var table = new Table().AddColumn("folder").AddColumn("version").AddColumn(new TableColumn("release").RightAligned()).AddColumn("served from");
            // Release numbers are formatted with the invariant culture, so the output does not
            // change with the machine's regional settings.
            table.AddRow(ContentBuild.StableFolder, Markup.Escape(result.StableVersion),
                result.StableRelease.ReleaseNumber.ToString(CultureInfo.InvariantCulture), Markup.Escape(result.StableServer));
            table.AddRow(ContentBuild.NextFolder, Markup.Escape(result.NextVersion),
                result.NextRelease.ReleaseNumber.ToString(CultureInfo.InvariantCulture), Markup.Escape(result.NextServer));
            context.Console.Write(table);
            // A new game ships none of the SDK assemblies: the count in the line above is all it needs to see.
            if (result.Placeholders.Count > 0 && parse.GetValue(verbose))
            {
                context.Output.WriteLine($"placeholders for the hotfix assemblies the game does not ship: {string.Join(", ", result.Placeholders)}");
            }

            return 0;
        });
        return command;
    }

    private static Command Timestamp(CliContext context)
    {
        var project = new Option<string?>("--project") { Description = $"The game's {ContentProjectFile.FileName} (default: the nearest one; in the Tovu repository its sample game).", HelpName = "FILE" };
        var output = new Option<string?>("--out") { Description = "Content folder whose pointers are renewed (default: the project's).", HelpName = "DIR" };
        var keys = new Option<string?>("--keys") { Description = $"The keys folder; only its timestamp keys are used (default ${SigningKeyOptions.KeysVariable}, else the project's).", HelpName = "DIR" };
        var days = new Option<int>("--days")
        {
            Description = "How long the renewed pointers stay fresh, in days.",
            HelpName = "N",
            DefaultValueFactory = _ => (int)PackagePointer.DefaultLifetime.TotalDays,
        };
        // Both ends are allowed: 1 and 366 pass, while 0 and 367 are refused during parsing,
        // before any key is opened.
        days.Validators.Add(result =>
        {
            if (result.GetValue(days) is < 1 or > 366)
            {
                result.AddError("--days: a pointer stays fresh 1 to 366 days");
            }
        });
        var command = new Command("timestamp", "Renew the signed pointers of built content with the timestamp key alone, without rebuilding it.")
        {
            project, output, keys, days,
        };
        command.SetAction(parse =>
        {
            try
            {
                // The configuration is only there because loading the options needs one; nothing
                // is compiled here, and of the options just the output and keys folders are read.
                var options = Options(parse.GetValue(project), "Debug");
                // Made absolute so that the failure message below names the full folder that was
                // searched.
                var content = Path.GetFullPath(parse.GetValue(output) ?? options.OutputDirectory);
                var folder = SigningKeyOptions.Folder(parse.GetValue(keys), options.KeysDirectory);
                var timestampKeys = folder.OpenTimestampKeys();
                // The current time is read once and passed in with the lifetime, so one moment
                // serves the whole renewal.
                var renewed = PointerSigner.RenewAll(content, timestampKeys, DateTimeOffset.UtcNow, TimeSpan.FromDays(parse.GetValue(days)));
                // Finding nothing to renew counts as a failure, so a script pointed at the wrong
                // folder gets a non-zero exit code and not an empty table.
                if (renewed.Count == 0)
                {
                    return context.Fail($"no signed content under {content}; build it first (tovu content build)");
                }

                var table = new Table().AddColumn("folder").AddColumn("version").AddColumn(new TableColumn("release").RightAligned()).AddColumn("expires");
                foreach (var (where, pointer) in renewed)
                {
                    table.AddRow(Markup.Escape(where), Markup.Escape(pointer.PackageVersion), pointer.ReleaseNumber.ToString(CultureInfo.InvariantCulture),
                        Signing.UtcTime.Write(pointer.Expires));
                }

                context.Console.Write(table);
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException
                                          or InvalidOperationException or PackageFormatException or System.Security.Cryptography.CryptographicException)
            {
                return context.Fail(e.Message);
            }
        });
        return command;
    }

    /// <summary>
    /// Finds the options in a fixed order: the given project file, the nearest one at or above the
    /// current folder, then the repository's defaults. Call it inside the action's try, since it
    /// throws when all three fail.
    /// </summary>
    private static ContentBuildOptions Options(string? projectFile, string configuration)
    {
        var current = Directory.GetCurrentDirectory();
        // A given path skips the search entirely, so a wrong --project is not quietly replaced by
        // a project file found nearby.
        if ((projectFile ?? ContentProjectFile.Find(current)) is { } file)
        {
            return ContentProjectFile.Load(file, configuration);
        }

        // InvalidOperationException is among the types both callers catch, so this text reaches
        // the user as a single error line.
        var root = ContentBuildOptions.FindRepositoryRoot(current)
                   ?? throw new InvalidOperationException($"No {ContentProjectFile.FileName} at or above {current}; give --project FILE.");
        return ContentBuildOptions.ForRepository(root, configuration);
    }
}
