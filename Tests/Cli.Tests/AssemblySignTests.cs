using System.Security.Cryptography;
using CodeRuntime;
using Tovu.Core;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli.Tests;

/// <summary><c>tovu assembly sign</c> and <c>public-key</c>: keys, encryption, signatures and the faults they report.</summary>
public sealed class AssemblySignTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tovu-assembly-tests-").FullName;
    // Any real assembly serves as the game's; its file name is what the signature binds.
    private readonly string _sample = typeof(Tovu.Hotfix.Contract.HotfixAssemblyNames).Assembly.Location;

    public static TheoryData<string[], int, string> BadCommands() => new()
    {
        { [], 2, "Required command was not provided" },
        { ["frob"], 2, "unknown command 'frob'" },
        { ["build", "--hotfix", "X.dll"], 2, "unknown command 'build'" },
        { ["sign", "--hotfix", "X.dll"], 2, "'--out' is required" },
        { ["sign", "--out", "o"], 2, "give at least one assembly" },
        { ["sign", "--out"], 2, "'--out'" },
        { ["public-key", "--hotfix", "X.dll"], 2, "unknown option '--hotfix'" },
        { ["sign", "--out", "o", "--keys", "k", "--private-key", "p.pem", "--metadata", "X.dll"], 2, "give --keys or --private-key, not both" },
        { ["sign", "--out", "o", "--settings", "s.json", "--des-key", "abcdefgh", "--metadata", "X.dll"], 2, "give --settings or --des-key/--des-iv, not both" },
        { ["sign", "--out", "o", "--metadata", "a/X.dll", "--hotfix", "b/x.dll"], 2, ".dll is given twice" },
        { ["sign", "--out", "o", "--keys", "k", "--hotfix", "SAMPLE"], 1, "Hotfix assembly Tovu.Hotfix.Contract.dll needs the DES key and vector" },
        { ["sign", "--out", "o", "--keys", "k", "--des-key", "short", "--des-iv", "12345678", "--hotfix", "SAMPLE"], 1, "The DES key must be 8 ASCII characters." },
        { ["sign", "--out", "o", "--keys", "k", "--des-key", "abcdefgé", "--des-iv", "12345678", "--hotfix", "SAMPLE"], 1, "The DES key must be 8 ASCII characters." },
        { ["sign", "--out", "o", "--keys", "k", "--des-key", "abcdefgh", "--hotfix", "SAMPLE"], 1, "The DES key and vector go together" },
        { ["sign", "--out", "o", "--keys", "k", "--metadata", "ROOT/missing.dll"], 1, "missing.dll" },
        { ["sign", "--out", "o", "--keys", "k", "--metadata", "ROOT/notes.txt"], 1, "is not a .NET assembly" },
        { ["sign", "--out", "o", "--private-key", "ROOT/none.pem", "--metadata", "SAMPLE"], 1, "Signing key ROOT/none.pem does not exist." },
        { ["sign", "--out", "o", "--keys", "k", "--settings", "ROOT/none.json", "--hotfix", "SAMPLE"], 1, "none.json" },
    };

    [Fact]
    public async Task First_use_generates_the_development_key_pair_and_later_runs_reuse_it()
    {
        var keys = Path.Combine(_root, "keys");

        var (code1, first, notices1) = await RunAsync("public-key", "--keys", keys);
        var (code2, second, notices2) = await RunAsync("public-key", "--keys", keys, "--public-key-out", Path.Combine(_root, "app", "verify.pub"));

        Assert.Equal((0, 0), (code1, code2));
        Assert.Equal(first, second);
        Assert.Contains("generated development signing key", notices1);
        Assert.Contains(first.Trim(), notices1);
        Assert.Equal(string.Empty, notices2);
        Assert.Equal(first, File.ReadAllText(Path.Combine(keys, SigningKeyStore.PublicKeyFileName)));
        Assert.Equal(first, File.ReadAllText(Path.Combine(_root, "app", "verify.pub")));
        var verifier = EcdsaAssemblyVerifier.FromPublicKey(first);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, SigningKeyStore.PrivateKeyFileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        }
    }

    [Fact]
    public async Task Build_writes_encrypted_hotfix_and_plain_metadata_assets_with_signatures_of_the_plain_bytes()
    {
        var keys = Path.Combine(_root, "keys");
        var output = Path.Combine(_root, "out");
        var metadata = typeof(object).Assembly.Location;

        var (code, _, error) = await RunAsync("sign", "--out", output, "--keys", keys, "--des-key", "Ab3dEf7h", "--des-iv", "12ab34cd",
            "--hotfix", _sample, "--metadata", metadata);

        Assert.True(code == 0, error);
        Assert.Equal(
            ["System.Private.CoreLib.dll.bytes", "System.Private.CoreLib.dll.sig.bytes", "Tovu.Hotfix.Contract.dll.bytes", "Tovu.Hotfix.Contract.dll.sig.bytes"],
            Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var plain = File.ReadAllBytes(_sample);
        var stored = File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.bytes"));
        Assert.NotEqual(plain, stored);
        Assert.Equal(plain, new DesEncryptor("Ab3dEf7h", "12ab34cd").Decrypt(stored));
        Assert.Equal(File.ReadAllBytes(metadata), File.ReadAllBytes(Path.Combine(output, "System.Private.CoreLib.dll.bytes")));
        var verifier = EcdsaAssemblyVerifier.FromPublicKey(File.ReadAllText(Path.Combine(keys, SigningKeyStore.PublicKeyFileName)));
        Assert.True(verifier.IsValid("Tovu.Hotfix.Contract.dll", plain, File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.sig.bytes"))));
        Assert.True(verifier.IsValid("System.Private.CoreLib.dll", File.ReadAllBytes(metadata), File.ReadAllBytes(Path.Combine(output, "System.Private.CoreLib.dll.sig.bytes"))));
    }

    [Fact]
    public async Task The_des_key_and_vector_come_from_the_application_settings_file()
    {
        var settings = Path.Combine(_root, "LaunchSettings.json");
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
        Assert.Equal(File.ReadAllBytes(_sample), new DesEncryptor("Qw3rTy7u", "Zx9cVb2n").Decrypt(File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.bytes"))));
    }

    [Fact]
    public async Task A_given_private_key_signs_and_no_development_key_is_generated()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(_root, "release.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var output = Path.Combine(_root, "out");

        var (code, _, error) = await RunAsync("sign", "--out", output, "--private-key", keyFile, "--metadata", _sample);

        Assert.True(code == 0, error);
        Assert.Equal(string.Empty, error);
        var verifier = EcdsaAssemblyVerifier.FromPublicKey(key.ExportSubjectPublicKeyInfoPem());
        Assert.True(verifier.IsValid("Tovu.Hotfix.Contract.dll", File.ReadAllBytes(_sample), File.ReadAllBytes(Path.Combine(output, "Tovu.Hotfix.Contract.dll.sig.bytes"))));
        // Beside the given key: only the store of what it signed (signatures are public), no generated key.
        Assert.Equal(["out", "release.pem", "release.signatures.json"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("p384")]
    [InlineData("public")]
    [InlineData("text")]
    public async Task A_private_key_file_that_is_not_a_p256_private_key_is_refused(string kind)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(_root, "key.pem");
        File.WriteAllText(keyFile, kind switch
        {
            "p384" => p384.ExportPkcs8PrivateKeyPem(),
            "public" => p256.ExportSubjectPublicKeyInfoPem(),
            _ => "not a key",
        });

        var (code, _, error) = await RunAsync("sign", "--out", Path.Combine(_root, "out"), "--private-key", keyFile, "--metadata", _sample);

        Assert.Equal(1, code);
        Assert.Contains($"Signing key {keyFile} is not", error);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Theory]
    [MemberData(nameof(BadCommands))]
    public async Task Bad_command_lines_fail_with_a_message(string[] args, int expectedCode, string expectedMessage)
    {
        string Fill(string text) => text.Replace("SAMPLE", _sample, StringComparison.Ordinal).Replace("ROOT", _root, StringComparison.Ordinal);
        var filled = args.Select(Fill).Select(a => a is "o" or "k" ? Path.Combine(_root, a) : a).ToArray();
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not an assembly\n");

        var (code, output, error) = await RunAsync(filled);

        Assert.Equal(expectedCode, code);
        Assert.Contains(Fill(expectedMessage), error);
        Assert.DoesNotContain("->", output);
        if (expectedMessage.StartsWith("The DES", StringComparison.Ordinal))
        {
            Assert.False(File.Exists(Path.Combine(_root, "k", SigningKeyStore.PrivateKeyFileName)), "no key generated for a failing build");
        }

        Assert.False(Directory.Exists(Path.Combine(_root, "o")) && Directory.EnumerateFiles(Path.Combine(_root, "o")).Any());
    }

    [Fact]
    public void Development_keys_live_beside_the_solution_above_the_working_directory()
    {
        var nested = Directory.CreateDirectory(Path.Combine(_root, "repo", "Tools", "deep")).FullName;
        File.WriteAllText(Path.Combine(_root, "repo", "Tovu.slnx"), "<Solution />");

        Assert.Equal(Path.Combine(_root, "repo", ".dev-keys"), SigningKeyStore.FindDevKeysDirectory(nested));
        Assert.Null(SigningKeyStore.FindDevKeysDirectory(Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var run = await CliRun.RunAsync(["assembly", .. args]);
        return (run.ExitCode, run.Output, run.Error);
    }
}
