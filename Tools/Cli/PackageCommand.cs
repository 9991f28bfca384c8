/*
 * Builds the package command tree: build packs an asset folder into bundles and show prints a
 * binary manifest as JSON. The build action copies the parsed options into a PackageBuildOptions,
 * hands it to PackageBuildPipeline, then reports warnings, a table of bundles and a summary line.
 * The show action reads the file, deserialises it and writes it out again as JSON. Both turn
 * format, file and argument exceptions into a failure message and exit code, and let other
 * exceptions through.
 */
using System.CommandLine;
using System.Globalization;
using PackageSystem;
using Spectre.Console;

namespace Tovu.Tools.Cli;

/// <summary><c>tovu package build</c> and <c>tovu package show</c>.</summary>
public static class PackageCommand
{
    /// <summary>The <c>package</c> command and its sub-commands.</summary>
    public static Command Create(CliContext context)
    {
        var command = new Command("package", "Build a resource package from an asset folder, or show a manifest.");
        command.Subcommands.Add(Build(context));
        command.Subcommands.Add(Show(context));
        return command;
    }

    private static Command Build(CliContext context)
    {
        var name = new Option<string>("--name") { Description = "Package name.", Required = true, HelpName = "NAME" };
        var version = new Option<string>("--version") { Description = "Package version.", Required = true, HelpName = "VERSION" };
        var root = new Option<string>("--root") { Description = "Folder the asset paths are relative to.", Required = true, HelpName = "DIR" };
        var output = new Option<string>("--out") { Description = "Server folder; the package goes to DIR/NAME/.", Required = true, HelpName = "DIR" };
        var collect = new Option<string[]>("--collect") { Description = "Sub-folder of --root to pack (repeatable; default the whole root).", HelpName = "SUBDIR" };
        var pack = new Option<string>("--pack") { Description = "One bundle per folder or per file.", DefaultValueFactory = _ => "folder" };
        // With the value limited to these two words, the action can test for "file" alone and
        // treat the rest as folder mode.
        pack.AcceptOnlyFromAmong("folder", "file");
        var builtin = new Option<string?>("--builtin") { Description = "Also copy the package here as the application's built-in files.", HelpName = "DIR" };
        var command = new Command("build", "Pack assets into bundles named by digest, with the binary and JSON manifest and the version file.")
        {
            name, version, root, output, collect, pack, builtin,
        };
        command.SetAction(parse =>
        {
            var options = new PackageBuildOptions
            {
                PackageName = parse.GetValue(name)!,
                PackageVersion = parse.GetValue(version)!,
                AssetRoot = parse.GetValue(root)!,
                OutputDirectory = parse.GetValue(output)!,
                PackMode = parse.GetValue(pack) == "file" ? EPackMode.File : EPackMode.Folder,
                BuiltinDirectory = parse.GetValue(builtin),
            };
            // The fallback to an empty list matters because AddRange throws on null, and this line
            // is outside the try below. An empty list means no sub-folder was picked.
            options.CollectPaths.AddRange(parse.GetValue(collect) ?? []);
            // Required only makes sure the option is present; --root "" still parses, so the empty
            // value is caught here.
            if (string.IsNullOrEmpty(options.AssetRoot))
            {
                return context.Fail("--root: no folder given");
            }

            try
            {
                // Start shows the status text while the callback runs and returns the callback's
                // result. An exception from the build comes out of Start and reaches the catch
                // below.
                var result = context.Console.Status().Start($"packing {options.PackageName} {options.PackageVersion}",
                    _ => PackageBuildPipeline.Build(options));
                // Warnings go to the error stream and do not change the exit code, which stays 0.
                foreach (var warning in result.Warnings)
                {
                    context.Error.WriteLine("tovu: warning: " + warning);
                }

                context.Console.Write(BundleTable(result.Manifest));
                context.Output.WriteLine($"{result.Manifest.PackageName} {result.Manifest.PackageVersion}: {result.Manifest.Assets.Count} assets in " +
                                         $"{result.Manifest.Bundles.Count} bundles, {result.Manifest.Bundles.Sum(b => b.Size)} bytes -> {result.PackageDirectory}");
                return 0;
            }
            catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                return context.Fail(e.Message);
            }
        });
        return command;
    }

    private static Command Show(CliContext context)
    {
        var manifest = new Argument<string>("manifest") { Description = "A binary manifest file (NAME_VERSION.manifest)." };
        var command = new Command("show", "Print a binary manifest as JSON.") { manifest };
        command.SetAction(parse =>
        {
            // An empty argument gets its own message here instead of the general one
            // File.ReadAllBytes would give for an empty path.
            if (string.IsNullOrEmpty(parse.GetValue(manifest)))
            {
                return context.Fail("package show: no manifest file given");
            }

            try
            {
                // The JSON is complete before anything is written, so a damaged manifest yields
                // just the error and no partial output.
                context.Output.WriteLine(ManifestSerializer.ToJson(ManifestSerializer.Deserialize(File.ReadAllBytes(parse.GetValue(manifest)!))));
                return 0;
            }
            catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Reading a folder as a file fails with an access-denied message, which would
                // mislead, so the path is checked again here to name the real cause.
                return context.Fail(Directory.Exists(parse.GetValue(manifest)) ? $"{parse.GetValue(manifest)} is a folder, not a manifest file" : e.Message);
            }
        });
        return command;
    }

    /// <summary>
    /// One row per bundle, in manifest order, with the number of assets it holds and its size.
    /// </summary>
    private static Table BundleTable(PackageManifest manifest)
    {
        var table = new Table().AddColumn("bundle").AddColumn(new TableColumn("assets").RightAligned()).AddColumn(new TableColumn("bytes").RightAligned());
        // The loop needs the index because an asset refers to its bundle by position in
        // manifest.Bundles. With two bundles and assets whose BundleIndex is 0, 1 and 1, the rows
        // show 1 and 2. A bundle that no asset points to shows 0.
        for (var i = 0; i < manifest.Bundles.Count; i++)
        {
            var bundle = manifest.Bundles[i];
            var assets = manifest.Assets.Count(a => a.BundleIndex == i);
            // Table cells are parsed as Spectre markup, so square brackets in a bundle name must
            // be escaped to print as they are. The numbers need no escaping.
            table.AddRow(Markup.Escape(bundle.Name), assets.ToString(CultureInfo.InvariantCulture), bundle.Size.ToString(CultureInfo.InvariantCulture));
        }

        return table;
    }
}
