/*
 * Runs the assembly commands through CliRun and checks the files, messages and exit codes they
 * leave. Signing is verified from outside: stored hotfix bytes are decrypted again, and signatures
 * are tested with the release key that KeysFolder reads back from the same keys folder. Other
 * tests use KeysFolder directly, to take over an old folder or to find the development keys. Each
 * test works under its own _root, which Dispose deletes.
 */
using System.Security.Cryptography;
using CodeRuntime;
using Tovu.Core;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli.Tests;

/// <summary><c>tovu assembly sign</c> and <c>public-key</c>: keys, encryption, signatures and the faults they report.</summary>
public sealed class AssemblySignTests : IDisposable
{
    /// <summary>
    /// Created when xunit builds the instance, so it exists before the test body and is not shared
    /// between cases.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tovu-assembly-tests-").FullName;
    // Any real assembly serves as the game's; its file name is what the signature binds.
    private readonly string _sample = typeof(Tovu.Hotfix.Contract.HotfixAssemblyNames).Assembly.Location;

    /// <summary>
    /// Each row holds the arguments, the exit code and a part of the error text. The data is static
    /// and cannot see _root or _sample, so SAMPLE, ROOT and the bare words o and k are replaced in
    /// the test. Code 2 marks a command line that is wrong in itself, code 1 one that is well
    /// formed but whose input cannot be used. The key ending in é has eight characters, so only the
    /// ASCII rule can reject it; a/X.dll and b/x.dll collide because folder and case do not count.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommands() => new()
    {
        { [], 2, "Required command was not provided" },
        { ["frob"], 2, "unknown command 'frob'" },
        { ["build", "--hotfix", "X.dll"], 2, "unknown command 'build'" },
        { ["sign", "--hotfix", "X.dll"], 2, "'--out' is required" },
        { ["sign", "--out", "o"], 2, "give at least one assembly" },
        { ["sign", "--out"], 2, "'--out'" },
        { ["public-key", "--hotfix", "X.dll"], 2, "unknown option '--hotfix'" },
        { ["sign", "--out", "o", "--private-key", "p.pem", "--metadata", "X.dll"], 2, "unknown option '--private-key'" },
        { ["sign", "--out", "o", "--settings", "s.json", "--des-key", "abcdefgh", "--metadata", "X.dll"], 2, "give --settings or --des-key/--des-iv, not both" },
        { ["sign", "--out", "o", "--metadata", "a/X.dll", "--hotfix", "b/x.dll"], 2, ".dll is given twice" },
        { ["sign", "--out", "o", "--keys", "k", "--hotfix", "SAMPLE"], 1, "Hotfix assembly Tovu.Hotfix.Contract.dll needs the DES key and vector" },
        { ["sign", "--out", "o", "--keys", "k", "--des-key", "short", "--des-iv", "12345678", "--hotfix", "SAMPLE"], 1, "The DES key must be 8 ASCII characters." },
        { ["sign", "--out", "o", "--keys", "k", "--des-key", "abcdefgé", "--des-iv", "12345678", "--hotfix", "SAMPLE"], 1, "The DES key must be 8 ASCII characters." },
        { ["sign", "--out", "o", "--keys", "k", "--des-key", "abcdefgh", "--hotfix", "SAMPLE"], 1, "The DES key and vector go together" },
        { ["sign", "--out", "o", "--keys", "k", "--metadata", "ROOT/missing.dll"], 1, "missing.dll" },
        { ["sign", "--out", "o", "--keys", "k", "--metadata", "ROOT/notes.txt"], 1, "is not a .NET assembly" },
        { ["sign", "--out", "o", "--keys", "k", "--settings", "ROOT/none.json", "--hotfix", "SAMPLE"], 1, "none.json" },
    };

    [Fact]
    public async Task First_use_makes_the_three_development_keys_and_root_1_and_later_runs_reuse_them()
    {
        var keys = Path.Combine(_root, "keys");

        var (code1, first, notices1) = await RunAsync("public-key", "--keys", keys);
        // The second run finds the keys of the first, so it must print the same key and no notice.
        // It also writes the key into a folder app that does not exist yet.
        var (code2, second, notices2) = await RunAsync("public-key", "--keys", keys, "--public-key-out", Path.Combine(_root, "app", "verify.pub"));

        Assert.Equal((0, 0), (code1, code2));
        Assert.Equal(first, second);
        Assert.Contains("generated development keys (root, release, timestamp)", notices1);
        Assert.Contains(first.Trim(), notices1);
        Assert.Equal(string.Empty, notices2);
        // Compared without trimming, so the file must equal standard output to the last character,
        // line end included.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_root, "app", "verify.pub")));
        // The key the application ships is root 1's root key, and root 1 is signed by it.
        var folder = KeysFolder.At(keys);
        var root = Assert.Single(folder.Roots());
        // Null stands for no objection: root 1 is accepted with the printed key as its anchor.
        Assert.Null(root.CheckAnchor(Signing.TrustKey.Parse(first)));
        var files = Directory.GetFiles(keys).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Cuts each name after its first hyphen, so release-1.pem would become release-. Comparing
        // whole sequences also proves that no fourth file lies directly in the folder; GetFiles
        // does not look into subfolders.
        Assert.Equal(["release-", "root-", "timestamp-"], files.Select(f => f![..(f!.IndexOf('-') + 1)]));
        // Unix file modes are not available on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in files)
            {
                // Read and write for the owner only, 0600, compared for equality so that any extra
                // right fails. The folder below also needs the execute bit, 0700, to be entered.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, file!)));
            }

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        }
    }

    [Fact]
    public async Task Build_writes_encrypted_hotfix_and_plain_metadata_assets_with_signatures_of_the_plain_bytes()
    {
        var keys = Path.Combine(_root, "keys");
        var output = Path.Combine(_root, "out");
        // The core library of the running runtime serves as a metadata assembly, whose file name
        // is System.Private.CoreLib.dll.
        var metadata = typeof(object).Assembly.Location;

        var (code, _, error) = await RunAsync("sign", "--out", output, "--keys", keys, "--des-key", "Ab3dEf7h", "--des-iv", "12ab34cd",
            "--hotfix", _sample, "--metadata", metadata);

        Assert.True(code == 0, error);
        // The full sorted list is compared, so a stray file in the output fails as well as a
        // missing one.
        Assert.Equal(
            ["System.Private.CoreLib.dll.bytes", "System.Private.CoreLib.dll.sig.bytes", "Tovu.Hotfix.Contract.dll.bytes", "Tovu.Hotfix.Contract.dll.sig.bytes"],
            Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var plain = File.ReadAllBytes(_sample);
        var stored = File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.bytes"));
        Assert.NotEqual(plain, stored);
        // Decrypting with the key and vector from the command line must give back the input byte
        // for byte; the check before it rules out that the file was stored unencrypted.
        Assert.Equal(plain, new DesEncryptor("Ab3dEf7h", "12ab34cd").Decrypt(stored));
        Assert.Equal(File.ReadAllBytes(metadata), File.ReadAllBytes(Path.Combine(output, "System.Private.CoreLib.dll.bytes")));
        var verifier = new EcdsaAssemblyVerifier(KeysFolder.At(keys).NewestRoot().Release);
        // The signature is checked against the plain bytes, not the stored ones, so a reader has
        // to decrypt before it verifies. The file name is part of what is verified.
        Assert.True(verifier.IsValid("Tovu.Hotfix.Contract.dll", plain, File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.sig.bytes"))));
        Assert.True(verifier.IsValid("System.Private.CoreLib.dll", File.ReadAllBytes(metadata), File.ReadAllBytes(Path.Combine(output, "System.Private.CoreLib.dll.sig.bytes"))));
    }

    [Fact]
    public async Task The_des_key_and_vector_come_from_the_application_settings_file()
    {
        var settings = Path.Combine(_root, "LaunchSettings.json");
        // The comment, the trailing comma and the unrelated key are there on purpose: the command
        // must read such a file and pick out just the DES key and vector.
        File.WriteAllText(settings, """
            {
              // Dev values; a release build takes its own.
              "GatewaySignKey": "other",
              "HotfixDesKey": "Qw3rTy7u",
              "HotfixDesIv": "Zx9cVb2n",
            }
            """);
        var output = Path.Combine(_root, "out");

        var (code, _, error) = await RunAsync("sign", "--out", output, "--keys", Path.Combine(_root, "keys"), "--settings", settings, "--hotfix", _sample);

        Assert.True(code == 0, error);
        // Decrypts with the values from the file; a command that took them from anywhere else
        // would not give back the sample.
        Assert.Equal(File.ReadAllBytes(_sample), new DesEncryptor("Qw3rTy7u", "Zx9cVb2n").Decrypt(File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.bytes"))));
    }

    [Fact]
    public async Task The_keys_folder_comes_from_the_environment_when_not_given()
    {
        var keys = Path.Combine(_root, "studio-keys");
        var output = Path.Combine(_root, "out");
        // The variable belongs to the whole process, so the finally block must clear it even after
        // a failed assertion, or later tests would sign with this folder. Setting it to null
        // removes it.
        Environment.SetEnvironmentVariable(SigningKeyOptions.KeysVariable, keys);
        try
        {
            var (code, _, error) = await RunAsync("sign", "--out", output, "--metadata", _sample);

            Assert.True(code == 0, error);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SigningKeyOptions.KeysVariable, null);
        }

        // Reading the release key from the folder named by the variable shows that the keys were
        // really made and used there.
        var verifier = new EcdsaAssemblyVerifier(KeysFolder.At(keys).NewestRoot().Release);
        Assert.True(verifier.IsValid("Tovu.Hotfix.Contract.dll", File.ReadAllBytes(_sample), File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.sig.bytes"))));
    }

    [Theory]
    [InlineData("p384")]
    [InlineData("public")]
    [InlineData("text")]
    [InlineData("release key held elsewhere")]
    public async Task A_keys_folder_that_cannot_sign_is_refused_in_one_line_before_anything_is_written(string kind)
    {
        var keys = Path.Combine(_root, "keys");
        // Starts from a complete folder, so that the one change made below is the only reason for
        // the refusal.
        KeysFolder.At(keys).Init(1, TimeProvider.System);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The bad key lies beside sound ones; a single unusable file must be enough to refuse the
        // folder.
        var keyFile = Path.Combine(keys, "extra.pem");
        if (kind == "release key held elsewhere")
        {
            // Single makes sure that there was exactly one release key, so after the deletion none
            // is left to sign with.
            File.Delete(Directory.GetFiles(keys, "release-*.pem").Single());
        }
        else
        {
            // Three ways to be unusable: a private key on the wrong curve, a key on the right
            // curve without its private half, and text that is no key at all.
            File.WriteAllText(keyFile, kind switch
            {
                "p384" => p384.ExportPkcs8PrivateKeyPem(),
                "public" => p256.ExportSubjectPublicKeyInfoPem(),
                _ => "not a key",
            });
        }

        var (code, _, error) = await RunAsync("sign", "--out", Path.Combine(_root, "out"), "--keys", keys, "--metadata", _sample);

        Assert.Equal(1, code);
        Assert.Contains(kind == "release key held elsewhere" ? "The release role needs 1 signatures; the keys folder" : $"Signing key {keyFile} is not", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The output folder must not even exist, which shows that the keys are checked before
        // anything is written.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void An_old_single_key_folder_is_taken_over_its_key_signing_releases_and_its_numbers_carrying_on()
    {
        var keys = Directory.CreateDirectory(Path.Combine(_root, "old")).FullName;
        using var old = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Lays out the old form: one key file, and a JSON file that records 6 as the last release
        // number of DefaultPackage.
        File.WriteAllText(Path.Combine(keys, KeysFolder.OldKeyFileName), old.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(keys, "assembly-signing.signatures.json"), """{ "publicKey": "x", "releases": { "DefaultPackage": { "c": 6 } } }""");

        var folder = KeysFolder.At(keys);
        Assert.True(folder.EnsureInitialised(TimeProvider.System));

        // The old key must be the release role's only key, so signatures go on being made with the
        // same key as before.
        Assert.Equal(Signing.TrustKey.IdOf(old), Assert.Single(folder.NewestRoot().Release.Keys).Id);
        // The key must no longer lie under its old name, where a second run would find an old
        // folder again.
        Assert.False(File.Exists(Path.Combine(keys, KeysFolder.OldKeyFileName)));
        using var build = folder.OpenForBuild();
        var content = new PackageSystem.ReleaseContent("DefaultPackage", "2.0.0", 10, new string('a', 64), []);
        // The recorded number was 6, so the next release has to be 7. Starting again at 1 would
        // show that the old record was lost.
        Assert.Equal(7, new SignatureStore(build, folder.SignatureStorePath).SignBuild([content])[0].Release.ReleaseNumber);
    }

    [Theory]
    [MemberData(nameof(BadCommands))]
    public async Task Bad_command_lines_fail_with_a_message(string[] args, int expectedCode, string expectedMessage)
    {
        // Used for the arguments and for the expected message alike, so a row can name a path in
        // either.
        string Fill(string text) => text.Replace("SAMPLE", _sample, StringComparison.Ordinal).Replace("ROOT", _root, StringComparison.Ordinal);
        // Only an argument that is exactly o or k becomes a folder under _root; --out and --keys
        // stay untouched.
        var filled = args.Select(Fill).Select(a => a is "o" or "k" ? Path.Combine(_root, a) : a).ToArray();
        // Gives the notes.txt row a file that exists but is no assembly; missing.dll is left
        // absent on purpose.
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not an assembly\n");

        var (code, output, error) = await RunAsync(filled);

        Assert.Equal(expectedCode, code);
        Assert.Contains(Fill(expectedMessage), error);
        Assert.DoesNotContain("->", output);
        // Picks the rows with a short key, a non-ASCII key and a key without a vector. They must
        // fail before the keys folder is made, so that a mistyped key leaves no new signing keys
        // behind.
        if (expectedMessage.StartsWith("The DES", StringComparison.Ordinal))
        {
            Assert.False(Directory.Exists(Path.Combine(_root, "k")), "no key generated for a failing build");
        }

        // An empty output folder is tolerated; any file in it fails.
        Assert.False(Directory.Exists(Path.Combine(_root, "o")) && Directory.EnumerateFiles(Path.Combine(_root, "o")).Any());
    }

    [Fact]
    public void Development_keys_live_beside_the_solution_above_the_working_directory()
    {
        // Two levels below the folder with the solution file, so the search has to climb more than
        // one step.
        var nested = Directory.CreateDirectory(Path.Combine(_root, "repo", "Tools", "deep")).FullName;
        File.WriteAllText(Path.Combine(_root, "repo", "Tovu.slnx"), "<Solution />");

        Assert.Equal(Path.Combine(_root, "repo", ".dev-keys"), KeysFolder.FindDevKeysDirectory(nested));
        // This folder is a sibling of repo with no solution file above it, so the search runs out
        // of parents and gives null instead of making up a place.
        Assert.Null(KeysFolder.FindDevKeysDirectory(Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        // Puts the assembly command in front, so tests and table rows start with the subcommand;
        // an empty row therefore runs the bare assembly command.
        var run = await CliRun.RunAsync(["assembly", .. args]);
        return (run.ExitCode, run.Output, run.Error);
    }
}
