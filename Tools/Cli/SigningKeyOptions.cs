using System.CommandLine;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli;

/// <summary>The option that picks the keys folder, shared by the commands that sign or manage keys.</summary>
public sealed class SigningKeyOptions
{
    /// <summary>The environment variable naming the keys folder when <c>--keys</c> is not given (a build machine's secret mount).</summary>
    public const string KeysVariable = "TOVU_KEYS_DIR";

    /// <summary><c>--keys DIR</c>.</summary>
    public Option<string?> Directory { get; } = new("--keys")
    {
        Description = $"The keys folder: role keys, root chain, signature store (default: ${KeysVariable}, else .dev-keys/ of the repository).",
        HelpName = "DIR",
    };

    /// <summary><c>--public-key-out FILE</c>.</summary>
    public Option<string?> PublicKeyOut { get; } = new("--public-key-out") { Description = "Also write the application's root key to this file.", HelpName = "FILE" };

    /// <summary>The keys folder the options name: <c>--keys</c>, else the environment variable, else <paramref name="fallback"/>, else the repository's development folder.</summary>
    /// <exception cref="InvalidOperationException">None is given and no solution folder is above the current one.</exception>
    public static KeysFolder Folder(string? given, string? fallback = null)
    {
        var variable = Environment.GetEnvironmentVariable(KeysVariable);
        var directory = given ?? (string.IsNullOrEmpty(variable) ? null : variable) ?? fallback
            ?? KeysFolder.FindDevKeysDirectory(System.IO.Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException($"No --keys given, no ${KeysVariable} and no Tovu.slnx above the current folder to keep development keys beside.");
        return KeysFolder.At(directory);
    }

    /// <summary>The keys folder of a parse result.</summary>
    public KeysFolder Folder(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return Folder(parse.GetValue(Directory));
    }

    /// <summary>Makes development keys in a folder without a chain (telling so on the error stream) and writes --public-key-out.</summary>
    public void Prepare(CliContext context, KeysFolder folder, ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(parse);
        if (folder.EnsureInitialised(TimeProvider.System))
        {
            context.Error.WriteLine($"tovu: generated development keys (root, release, timestamp) in {folder.Directory}; the application's root key is:");
            context.Error.WriteLine(folder.RootKeyText());
        }

        if (parse.GetValue(PublicKeyOut) is { } output)
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(output));
            if (!string.IsNullOrEmpty(directory))
            {
                System.IO.Directory.CreateDirectory(directory);
            }

            File.WriteAllText(output, folder.RootKeyText() + "\n");
        }
    }
}
