/*
 * Builds the command that signs game assemblies, encrypting the hotfix ones first, and the command
 * that prints the root key. Each sub-command creates its own option objects, and its action reads
 * the parsed values back through those same objects. Signing checks option combinations while
 * parsing; its action then settles the DES key and vector, checks the input files, opens the
 * signing keys and packages the inputs one by one. The listed exceptions end as one error line and
 * a failure exit code through CliContext.Fail.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Security.Cryptography;
using Spectre.Console;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli;

/// <summary><c>tovu assembly sign</c> and <c>tovu assembly public-key</c>.</summary>
public static class AssemblyCommand
{
    /// <summary>The <c>assembly</c> command and its sub-commands.</summary>
    public static Command Create(CliContext context)
    {
        var command = new Command("assembly", "Encrypt and sign game assemblies; print the root key the application ships.");
        command.Subcommands.Add(Sign(context));
        command.Subcommands.Add(PublicKey(context));
        return command;
    }

    private static Command Sign(CliContext context)
    {
        var output = new Option<string>("--out") { Description = "Writes DIR/NAME.bytes and DIR/NAME.sig.bytes for every assembly.", Required = true, HelpName = "DIR" };
        var hotfix = new Option<string[]>("--hotfix") { Description = "A hotfix assembly: DES-encrypted, then signed (repeatable).", HelpName = "FILE" };
        var metadata = new Option<string[]>("--metadata") { Description = "A metadata assembly: signed, stored plain (repeatable).", HelpName = "FILE" };
        var settings = new Option<string?>("--settings") { Description = "Hotfix settings file giving \"HotfixDesKey\" and \"HotfixDesIv\".", HelpName = "FILE" };
        var desKey = new Option<string?>("--des-key") { Description = "DES key, 8 ASCII characters (instead of --settings).", HelpName = "KEY" };
        var desIv = new Option<string?>("--des-iv") { Description = "DES vector, 8 ASCII characters (instead of --settings).", HelpName = "IV" };
        var keys = KeyOptions();
        var command = new Command("sign", "Encrypt the hotfix assemblies and sign every assembly for the packages.")
        {
            output, hotfix, metadata, settings, desKey, desIv, keys.Directory, keys.PublicKeyOut,
        };
        // Runs during parsing, so an error added here keeps the action below from starting; the
        // action relies on that and does not repeat these checks.
        command.Validators.Add(result =>
        {
            // An option without its value is the fault to report, not the checks that follow from it.
            if (result.Children.OfType<OptionResult>().Any(o => !o.Implicit && o.Tokens.Count == 0 && o.Option.Arity.MinimumNumberOfValues > 0))
            {
                // A bare "--settings" has no tokens although its arity needs one, and the parser
                // already reports that itself.
                return;
            }

            if (result.GetValue(settings) != null && (result.GetValue(desKey) != null || result.GetValue(desIv) != null))
            {
                result.AddError("--settings: give --settings or --des-key/--des-iv, not both");
            }

            // An option that was not given may read as null, so both lists fall back to empty
            // before they are joined.
            var inputs = (result.GetValue(hotfix) ?? []).Concat(result.GetValue(metadata) ?? []).ToList();
            if (inputs.Count == 0)
            {
                result.AddError("--hotfix/--metadata: give at least one assembly");
            }

            // Assets are named after the file name alone, so folders are ignored here, and so is
            // case: a/Game.dll as hotfix and b/game.dll as metadata fall into one group of two and
            // are refused.
            var duplicate = inputs.GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
            if (duplicate != null)
            {
                result.AddError($"--hotfix/--metadata: {duplicate.Key} is given twice; its assets would overwrite each other");
            }
        });
        command.SetAction(parse =>
        {
            // Hotfix files come first, then metadata files; this order carries through packaging
            // to the rows of the table.
            var inputs = (parse.GetValue(hotfix) ?? []).Select(f => (File: f, Encrypt: true))
                .Concat((parse.GetValue(metadata) ?? []).Select(f => (File: f, Encrypt: false))).ToList();
            try
            {
                string? key = parse.GetValue(desKey), iv = parse.GetValue(desIv);
                // A settings file supplies both values at once. The validator has already refused
                // it together with --des-key or --des-iv, so nothing given on the command line is
                // overwritten here.
                if (parse.GetValue(settings) is { } settingsFile)
                {
                    var file = HotfixSettingsFile.Load(settingsFile);
                    (key, iv) = (file.DesKey, file.DesIv);
                }

                // Bad settings and missing files fail before a development key is generated for nothing.
                AssemblyPackager.CheckDes(key, iv);
                // When every file exists, FirstOrDefault returns the default tuple, whose File is
                // null, so the pattern does not match and the command goes on.
                if (inputs.FirstOrDefault(i => !File.Exists(i.File)) is { File: { } missing })
                {
                    return context.Fail("no such assembly: " + missing);
                }

                var folder = keys.Folder(parse);
                keys.Prepare(context, folder, parse);
                // The packager and the signature store both use these keys, so the set must stay
                // open until the last file is packaged; it is disposed when the action ends, on
                // failure too.
                using var signingKeys = folder.OpenForBuild();
                // Signatures already made for the same bytes are reused, so a rebuild of unchanged assemblies is byte-identical.
                var packager = new AssemblyPackager(signingKeys, key, iv, new SignatureStore(signingKeys, folder.SignatureStorePath));
                var outputDirectory = parse.GetValue(output)!;
                // Rows are gathered while the progress display is live and drawn as a table only
                // after it has closed, so the two do not mix on the terminal.
                var rows = new List<(string, bool, string, string)>();
                context.Console.Progress().Start(progress =>
                {
                    var task = progress.AddTask("signing", maxValue: inputs.Count);
                    foreach (var (input, encrypt) in inputs)
                    {
                        // Spectre reads square brackets as markup, so a file name such as
                        // "[a].dll" has to be escaped before it is shown.
                        task.Description = "signing " + Markup.Escape(Path.GetFileName(input));
                        var (assemblyAsset, signatureAsset) = packager.Package(input, encrypt, outputDirectory);
                        rows.Add((Path.GetFileName(input), encrypt, assemblyAsset, signatureAsset));
                        task.Increment(1);
                    }
                });
                var table = new Table().AddColumn("assembly").AddColumn("stored").AddColumn("asset").AddColumn("signature");
                foreach (var (name, encrypt, asset, signature) in rows)
                {
                    table.AddRow(Markup.Escape(name), encrypt ? "encrypted" : "plain", Markup.Escape(asset), Markup.Escape(signature));
                }

                context.Console.Write(table);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                          or InvalidOperationException or ArgumentException or CryptographicException)
            {
                return context.Fail(e.Message);
            }
        });
        return command;
    }

    private static Command PublicKey(CliContext context)
    {
        var keys = KeyOptions();
        var command = new Command("public-key", "Print the application's root key (AssemblyPublicKey; Base64 SubjectPublicKeyInfo).")
        {
            keys.Directory, keys.PublicKeyOut,
        };
        command.SetAction(parse =>
        {
            try
            {
                var folder = keys.Folder(parse);
                keys.Prepare(context, folder, parse);
                // Goes to the plain writer and not the Spectre console, so the key comes out as
                // text on its own line, without markup or wrapping, and can be piped.
                context.Output.WriteLine(folder.RootKeyText());
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                          or InvalidOperationException or CryptographicException)
            {
                return context.Fail(e.Message);
            }
        });
        return command;
    }

    /// <summary>
    /// Gives each sub-command its own instance. A command must register and read the same instance,
    /// because parsed values are looked up by option object.
    /// </summary>
    private static SigningKeyOptions KeyOptions() => new();
}
