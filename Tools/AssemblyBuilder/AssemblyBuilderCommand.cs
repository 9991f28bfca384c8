/*
 * Packs assemblies into signed assets, or prints the public key that verifies them, as the command
 * line asks. Run parses the arguments into Options, passes them to Build or PrintPublicKey and
 * turns expected exceptions into exit codes. Both commands get their signing key from
 * Options.KeyStore and pass it to ReportKey, and Build then has an AssemblyPackager write two
 * files for each input. Results go to the output writer, while notices and errors go to the error
 * writer.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>The command line of the assembly build tool (usage in <see cref="Usage"/>).</summary>
public static class AssemblyBuilderCommand
{
    /// <summary>The settings keys the DES key and vector are read from.</summary>
    public const string DesKeySetting = "HotfixDesKey";

    /// <summary>See <see cref="DesKeySetting"/>.</summary>
    public const string DesIvSetting = "HotfixDesIv";

    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage:
          AssemblyBuilder build --out DIR [--hotfix FILE]... [--metadata FILE]...
                                [--settings FILE | --des-key KEY --des-iv IV]
                                [--keys DIR | --private-key FILE] [--public-key-out FILE]
              writes DIR/NAME.bytes (hotfix: DES-encrypted, metadata: plain) and DIR/NAME.sig.bytes for every file
          AssemblyBuilder public-key [--keys DIR | --private-key FILE] [--public-key-out FILE]
              prints the verification key the application ships (Base64 SubjectPublicKeyInfo)
        The DES key and vector are 8 ASCII characters each; --settings reads them from the JSON keys
        "HotfixDesKey" and "HotfixDesIv". Without --keys or --private-key the development keys in the
        repository's .dev-keys/ are used and generated there on first use.
        """;

    /// <summary>Runs one command; returns the process exit code (0 done, 1 failed, 2 bad command line).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Stands outside both try blocks, so a null array reaches the caller as an exception and
        // not as an exit code.
        ArgumentNullException.ThrowIfNull(args);
        Options options;
        try
        {
            // Parsing has its own try because ArgumentException means two things. Here it is a bad
            // command line, giving the usage text and code 2; later, for example for a DES key of
            // the wrong length, it gives code 1 without the usage.
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            error.WriteLine("AssemblyBuilder: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            // Parse lets only two commands through, so the discard arm stands for "public-key".
            return options.Command switch
            {
                "build" => Build(options, output, error),
                _ => PrintPublicKey(options, output, error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or InvalidOperationException or ArgumentException or CryptographicException or JsonException)
        {
            error.WriteLine("AssemblyBuilder: " + e.Message);
            return 1;
        }
    }

    private static int Build(Options options, TextWriter output, TextWriter error)
    {
        // Without any DES option both values are null. CheckDes accepts that, and it is enough for
        // a build that has only metadata assemblies; a hotfix assembly then fails in Package.
        var (desKey, desIv) = options.SettingsFile != null ? ReadDesSettings(options.SettingsFile) : (options.DesKey, options.DesIv);
        // Bad settings fail before a development key is generated for nothing.
        AssemblyPackager.CheckDes(desKey, desIv);
        var store = options.KeyStore();
        // The packager and the signature store both use this key, so it must stay open until the
        // loop below is done.
        using var key = store.OpenPrivateKey();
        ReportKey(store, key, options, error);
        // ECDSA signatures normally differ from one signing to the next, even for equal data. The
        // signature store, kept beside the key store, is what makes them repeatable.
        var packager = new AssemblyPackager(key, desKey, desIv, new SignatureStore(key, SignatureStore.PathBeside(store)));
        // Inputs are handled in command-line order. An exception ends the loop, and assets already
        // written for earlier inputs stay in place.
        foreach (var (file, encrypt) in options.Inputs)
        {
            var (assemblyAsset, signatureAsset) = packager.Package(file, encrypt, options.OutputDirectory!);
            output.WriteLine($"{Path.GetFileName(file)}: {(encrypt ? "encrypted" : "plain")} -> {assemblyAsset}, signature -> {signatureAsset}");
        }

        return 0;
    }

    private static int PrintPublicKey(Options options, TextWriter output, TextWriter error)
    {
        var store = options.KeyStore();
        using var key = store.OpenPrivateKey();
        ReportKey(store, key, options, error);
        output.WriteLine(SigningKeyStore.PublicKeyText(key));
        return 0;
    }

    // The notice goes to the error stream so that "public-key" prints nothing but the key.
    private static void ReportKey(SigningKeyStore store, ECDsa key, Options options, TextWriter notices)
    {
        if (store.Generated)
        {
            notices.WriteLine($"generated development signing key {store.PrivateKeyPath}; set the application's verification key to:");
            notices.WriteLine(SigningKeyStore.PublicKeyText(key));
        }

        if (options.PublicKeyOut != null)
        {
            // Making the path absolute first gives a bare file name the current directory as its
            // parent. The result is null for a root path, hence the check before creating
            // anything.
            var directory = Path.GetDirectoryName(Path.GetFullPath(options.PublicKeyOut));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // A fixed "\n" keeps the file the same on every platform.
            File.WriteAllText(options.PublicKeyOut, SigningKeyStore.PublicKeyText(key) + "\n");
        }
    }

    /// <summary>
    /// Comments and trailing commas are allowed in the settings file. Only the presence and type of
    /// the two values are checked here; their length is left to CheckDes.
    /// </summary>
    private static (string Key, string Iv) ReadDesSettings(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        // The root kind is tested first because TryGetProperty throws on anything but an object. A
        // missing or non-text value becomes InvalidDataException, which Run reports with code 1.
        string Read(string name)
            => document.RootElement.ValueKind == JsonValueKind.Object
               && document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw new InvalidDataException($"Settings {path} have no text \"{name}\".");
        return (Read(DesKeySetting), Read(DesIvSetting));
    }

    /// <summary>
    /// Holds the parsed command line. A null property means the option wasn't given, and the checks
    /// in Parse and the choice in KeyStore depend on that.
    /// </summary>
    private sealed class Options
    {
        public string Command { get; private set; } = string.Empty;

        public string? OutputDirectory { get; private set; }

        /// <summary>
        /// The flag is true for --hotfix and false for --metadata, and the list keeps the order of
        /// the command line.
        /// </summary>
        public List<(string File, bool Encrypt)> Inputs { get; } = new();

        public string? SettingsFile { get; private set; }

        public string? DesKey { get; private set; }

        public string? DesIv { get; private set; }

        public string? KeysDirectory { get; private set; }

        public string? PrivateKeyFile { get; private set; }

        public string? PublicKeyOut { get; private set; }

        public static Options Parse(string[] args)
        {
            if (args.Length == 0 || args[0] is not ("build" or "public-key"))
            {
                throw new ArgumentException(args.Length == 0 ? "no command given" : $"unknown command {args[0]}");
            }

            var options = new Options { Command = args[0] };
            for (var i = 1; i < args.Length; i++)
            {
                var name = args[i];
                // Moves i onto the value, so the loop's own step then passes over it. The value is
                // taken as it stands, even if it begins with dashes. The name was read before the
                // move, so the error message shows the option and not its value.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
                switch (name)
                {
                    // The guards tie these options to "build"; under "public-key" they fall
                    // through to the default and are reported as unknown. When a single-valued
                    // option is repeated the last one wins, whereas --hotfix and --metadata add
                    // up.
                    case "--out" when options.Command == "build": options.OutputDirectory = Next(); break;
                    case "--hotfix" when options.Command == "build": options.Inputs.Add((Next(), true)); break;
                    case "--metadata" when options.Command == "build": options.Inputs.Add((Next(), false)); break;
                    case "--settings" when options.Command == "build": options.SettingsFile = Next(); break;
                    case "--des-key" when options.Command == "build": options.DesKey = Next(); break;
                    case "--des-iv" when options.Command == "build": options.DesIv = Next(); break;
                    case "--keys": options.KeysDirectory = Next(); break;
                    case "--private-key": options.PrivateKeyFile = Next(); break;
                    case "--public-key-out": options.PublicKeyOut = Next(); break;
                    default: throw new ArgumentException($"unknown argument {name}");
                }
            }

            if (options.KeysDirectory != null && options.PrivateKeyFile != null)
            {
                throw new ArgumentException("give --keys or --private-key, not both");
            }

            // Only the mix of both sources is refused here. A lone --des-key or --des-iv passes
            // and is rejected later by CheckDes, with exit code 1 instead of 2.
            if (options.SettingsFile != null && (options.DesKey != null || options.DesIv != null))
            {
                throw new ArgumentException("give --settings or --des-key/--des-iv, not both");
            }

            if (options.Command == "build")
            {
                if (options.OutputDirectory == null)
                {
                    throw new ArgumentException("build needs --out DIR");
                }

                if (options.Inputs.Count == 0)
                {
                    throw new ArgumentException("build needs at least one --hotfix or --metadata assembly");
                }

                // Assets are named after the file name alone, so "a/Game.dll" and "b/game.dll"
                // would share their targets wherever the file system ignores case.
                var duplicate = options.Inputs.GroupBy(x => Path.GetFileName(x.File), StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
                if (duplicate != null)
                {
                    throw new ArgumentException($"{duplicate.Key} is given twice; its assets would overwrite each other");
                }
            }

            return options;
        }

        /// <summary>
        /// An explicit key file comes first, then the --keys directory, then a development
        /// directory searched for from the current directory.
        /// </summary>
        public SigningKeyStore KeyStore()
        {
            if (PrivateKeyFile != null)
            {
                return SigningKeyStore.FromPrivateKeyFile(PrivateKeyFile);
            }

            // The search runs only when --keys is absent. If it finds nothing, the exception
            // reaches Run and ends in exit code 1.
            var directory = KeysDirectory ?? SigningKeyStore.FindDevKeysDirectory(Directory.GetCurrentDirectory())
                ?? throw new InvalidOperationException("No --keys or --private-key given and no Tovu.slnx above the current directory to keep development keys beside.");
            return SigningKeyStore.FromKeysDirectory(directory);
        }
    }
}
