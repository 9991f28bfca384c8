using System.CommandLine;
using System.CommandLine.Parsing;
using System.Security.Cryptography;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli;

/// <summary>The options that pick the signing key, shared by the commands that sign.</summary>
public sealed class SigningKeyOptions
{
    /// <summary><c>--keys DIR</c>.</summary>
    public Option<string?> Directory { get; } = new("--keys")
    {
        Description = "Folder of the signing key pair; generated there on first use (default: .dev-keys/ of the repository).",
        HelpName = "DIR",
    };

    /// <summary><c>--private-key FILE</c>.</summary>
    public Option<string?> PrivateKey { get; } = new("--private-key") { Description = "A PEM private key file (a release key).", HelpName = "FILE" };

    /// <summary><c>--public-key-out FILE</c>.</summary>
    public Option<string?> PublicKeyOut { get; } = new("--public-key-out") { Description = "Also write the verification key to this file.", HelpName = "FILE" };

    /// <summary>Refuses both key sources at once.</summary>
    public void Validate(CommandResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.GetValue(Directory) != null && result.GetValue(PrivateKey) != null)
        {
            result.AddError("--keys: give --keys or --private-key, not both");
        }
    }

    /// <summary>The key store the options name.</summary>
    /// <exception cref="InvalidOperationException">Neither is given and no solution folder is above the current one.</exception>
    public SigningKeyStore Store(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        if (parse.GetValue(PrivateKey) is { } file)
        {
            return SigningKeyStore.FromPrivateKeyFile(file);
        }

        var directory = parse.GetValue(Directory) ?? SigningKeyStore.FindDevKeysDirectory(System.IO.Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException("No --keys or --private-key given and no Tovu.slnx above the current folder to keep development keys beside.");
        return SigningKeyStore.FromKeysDirectory(directory);
    }

    /// <summary>Tells about a new development key (on the error stream, so output stays the key alone) and writes --public-key-out.</summary>
    public void Report(CliContext context, SigningKeyStore store, ECDsa key, ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(parse);
        if (store.Generated)
        {
            context.Error.WriteLine($"tovu: generated development signing key {store.PrivateKeyPath}; the application's verification key is:");
            context.Error.WriteLine(SigningKeyStore.PublicKeyText(key));
        }

        if (parse.GetValue(PublicKeyOut) is { } output)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(output));
            if (!string.IsNullOrEmpty(folder))
            {
                System.IO.Directory.CreateDirectory(folder);
            }

            File.WriteAllText(output, SigningKeyStore.PublicKeyText(key) + "\n");
        }
    }
}
