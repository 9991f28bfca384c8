/*
 * Builds the keys command tree, where init creates a key set, rotate replaces one key of a role
 * and show prints the state. Each sub-command declares its options once, and its action resolves
 * the keys folder through SigningKeyOptions, which falls back from --keys to an environment
 * variable and then the repository's development folder. The key work itself is done by the folder
 * object; the code here parses, calls it and prints. The actions execute inside Run, which turns
 * expected exceptions into a failure message and exit code.
 */
using System.CommandLine;
using System.Globalization;
using PackageSystem;
using Signing;
using Spectre.Console;

namespace Tovu.Tools.Cli;

/// <summary><c>tovu keys init</c>, <c>tovu keys rotate ROLE</c> and <c>tovu keys show</c>: the keys of the three roles and their root chain.</summary>
public static class KeysCommand
{
    /// <summary>The <c>keys</c> command and its sub-commands.</summary>
    public static Command Create(CliContext context)
    {
        var command = new Command("keys", "Make, rotate and show the signing keys: root, release and timestamp roles and their root chain.");
        command.Subcommands.Add(Init(context));
        command.Subcommands.Add(Rotate(context));
        command.Subcommands.Add(Show(context));
        return command;
    }

    private static Command Init(CliContext context)
    {
        // Values are looked up by option object, so the instance added to the command must be the
        // one the action captures. Only its Directory option is added here; --public-key-out is
        // not offered.
        var keys = new SigningKeyOptions();
        var threshold = new Option<int>("--threshold")
        {
            Description = "Keys per role, all of which must sign (1 to 16).",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
        };
        // Runs while the command line is parsed, so a bad count is reported before any folder is
        // touched. Both ends are allowed: 1 and 16 pass, 0 and 17 do not. The default of 1 passes
        // too.
        threshold.Validators.Add(result =>
        {
            if (result.GetValue(threshold) is < 1 or > 16)
            {
                result.AddError("--threshold: 1 to 16 keys per role");
            }
        });
        var command = new Command("init", "Make a root, a release and a timestamp key (--threshold of each) and root 1.") { keys.Directory, threshold };
        command.SetAction(parse => Run(context, () =>
        {
            // Resolved inside Run because finding no keys folder throws InvalidOperationException,
            // which then ends as a plain message.
            var folder = keys.Folder(parse);
            var root = folder.Init(parse.GetValue(threshold), TimeProvider.System);
            context.Output.WriteLine($"root {root.Version} in {folder.Directory}, expires {UtcTime.Write(root.Expires)}; the application's root key (AssemblyPublicKey):");
            context.Output.WriteLine(folder.RootKeyText());
        }));
        return command;
    }

    private static Command Rotate(CliContext context)
    {
        var keys = new SigningKeyOptions();
        var role = new Argument<string>("role") { Description = "The role whose key is replaced: root, release or timestamp." };
        // Any other role name is a parse error, so the action only sees these three, and the
        // argument is required, which is why the null-forgiving reads below hold.
        role.AcceptOnlyFromAmong(RootDocument.RootRole, RootDocument.ReleaseRole, RootDocument.TimestampRole);
        var revoke = new Option<string?>("--revoke") { Description = "The key id (or its first 8+ hex digits) to replace, when the role has several.", HelpName = "KEYID" };
        var command = new Command("rotate", "A new key for the role and the next root listing it instead of the old one; publish the root (rebuild the content) and the old key stops being trusted.")
        {
            role, keys.Directory, revoke,
        };
        command.SetAction(parse => Run(context, () =>
        {
            var folder = keys.Folder(parse);
            // Without --revoke a null goes in, leaving Rotate to choose the key.
            var root = folder.Rotate(parse.GetValue(role)!, parse.GetValue(revoke), TimeProvider.System);
            // The new key's id is found by difference: the ids the new root lists for the role,
            // minus those of the root before it, which is the second to last in the chain read
            // after rotating. With A and B before and B and C now, C is left. Single throws unless
            // exactly one id remains.
            context.Output.WriteLine($"root {root.Version} in {folder.Directory} lists the new {parse.GetValue(role)} key {root.RoleOf(parse.GetValue(role)!).Keys.Select(k => k.Id).Except(folder.Roots()[^2].RoleOf(parse.GetValue(role)!).Keys.Select(k => k.Id)).Single()}; " +
                                     "rebuild and publish the content so clients walk to it.");
            // Only a root rotation prints the application's key again, and the text is read after
            // the rotation so that it shows the new state.
            if (parse.GetValue(role) == RootDocument.RootRole)
            {
                context.Output.WriteLine("applications built from now on ship the new root key (AssemblyPublicKey): " + folder.RootKeyText());
            }
        }));
        return command;
    }

    private static Command Show(CliContext context)
    {
        var keys = new SigningKeyOptions();
        var command = new Command("show", "The roles, their key ids and thresholds, and the root chain's expiries.") { keys.Directory };
        command.SetAction(parse => Run(context, () =>
        {
            var folder = keys.Folder(parse);
            var roots = folder.Roots();
            var chain = new Table().AddColumn(new TableColumn("root").RightAligned()).AddColumn("expires");
            foreach (var root in roots)
            {
                chain.AddRow(root.Version.ToString(CultureInfo.InvariantCulture), UtcTime.Write(root.Expires));
            }

            var table = new Table().AddColumn("role").AddColumn(new TableColumn("threshold").RightAligned()).AddColumn("key id").AddColumn("private key here");
            foreach (var (name, threshold, keyId, held) in folder.Describe())
            {
                table.AddRow(name, threshold.ToString(CultureInfo.InvariantCulture), keyId, held ? "yes" : "no");
            }

            // Both tables are complete before either is written, so a failure in Roots or Describe
            // prints the error without half a listing.
            context.Console.Write(chain);
            context.Console.Write(table);
            context.Output.WriteLine("root key (AssemblyPublicKey): " + folder.RootKeyText());
        }));
        return command;
    }

    /// <summary>
    /// Returns 0 when the action finishes, else the code from context.Fail. Only the exception
    /// types in the filter are turned into a message; others pass through to the caller with their
    /// stack trace.
    /// </summary>
    private static int Run(CliContext context, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException
                                      or ArgumentException or PackageFormatException or System.Security.Cryptography.CryptographicException)
        {
            return context.Fail(e.Message);
        }
    }
}
