/*
 * Runs LaunchSettingsCheck.FirstProblem over a temporary copy of the settings files and compares
 * the one-line problem it returns, or null when there is none. The constructor copies the files
 * and inserts a valid verification key, so each test starts from a passing set and breaks one
 * thing through PathOf or SetHotfix. xUnit creates a new instance for each test case, so damage
 * never carries over to the next, and Dispose removes the copy.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Tovu.Main.Tests;

/// <summary>The start-up check over a copy of the application's settings files, each broken in one way.</summary>
public sealed class LaunchSettingsCheckTests : IDisposable
{
    /// <summary>
    /// Source of the copies and only ever read; tests change the files under _root.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tovu-settings-check-");

    public LaunchSettingsCheckTests()
    {
        foreach (var file in new[]
                 {
                     LaunchSettingsCheck.LaunchSettingsFile, LaunchSettingsCheck.LaunchSceneFile, LaunchSettingsCheck.BuiltinFilesFile,
                     LaunchSettingsCheck.ProjectConfigFile, LaunchSettingsCheck.HotfixSettingsFile,
                 })
        {
            // Some names contain a folder, such as Packages/BuiltinFiles.bytes, so the parent has
            // to be created before the copy.
            var target = Path.Combine(_root.FullName, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Shipped, file), target);
        }

        // The committed settings leave the verification key for the dev setup to fill in.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Stores just the public half. The private key is dropped with the ECDsa object, as
        // nothing here signs anything.
        SetHotfix("AssemblyPublicKey", Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    public void Dispose() => _root.Delete(true);

    private string PathOf(string file) => Path.Combine(_root.FullName, file);

    /// <summary>
    /// Replaces one setting, or adds it if absent, and leaves the other values as they are.
    /// Comments must be skipped because the parser rejects them by default, and they are lost when
    /// the file is rewritten. The file must exist and hold a JSON object.
    /// </summary>
    private void SetHotfix(string name, string value)
    {
        var file = PathOf(LaunchSettingsCheck.HotfixSettingsFile);
        var settings = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        settings[name] = value;
        File.WriteAllText(file, settings.ToJsonString());
    }

    /// <summary>
    /// The baseline for the tests below: since the untouched copy passes, a problem they see comes
    /// from their own change.
    /// </summary>
    [Fact]
    public void The_shipped_files_with_a_verification_key_pass()
    {
        Assert.Null(LaunchSettingsCheck.FirstProblem(_root.FullName));
    }

    /// <summary>
    /// Each row gives the file, its new content and the start of the expected message. Null content
    /// means the file is deleted, which differs from content that cannot be parsed.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenFiles() => new()
    {
        { LaunchSettingsCheck.LaunchSettingsFile, null, "LaunchSettings.json: missing" },
        { LaunchSettingsCheck.LaunchSettingsFile, "{ \"ChinaGatewayUrl\": ", "LaunchSettings.json: LaunchSettings is not valid JSON" },
        { LaunchSettingsCheck.LaunchSettingsFile, """{"ChinaGatewayUrl":"x","GlobalGatewayUrl":"http://a/","GatewayAesPassword":"p","GatewaySignKey":"k"}""", "LaunchSettings.json: ChinaGatewayUrl is not an http or https address" },
        { LaunchSettingsCheck.LaunchSceneFile, null, "Scenes/Launch.scene.json: missing" },
        { LaunchSettingsCheck.LaunchSceneFile, "{ \"objects\": [ { \"components\": [] } ] }", "Scenes/Launch.scene.json: Scenes/Launch: object '?' has no \"name\"" },
        { LaunchSettingsCheck.LaunchSceneFile, "[1, 2", "Scenes/Launch.scene.json: Scenes/Launch: not valid JSON" },
        { LaunchSettingsCheck.BuiltinFilesFile, null, "Packages/BuiltinFiles.bytes: missing" },
        { LaunchSettingsCheck.BuiltinFilesFile, "\u0005\0\0\0", "Packages/BuiltinFiles.bytes: Built-in files manifest is truncated or malformed: The built-in file list claims 5 files" },
        { LaunchSettingsCheck.HotfixSettingsFile, null, "HotfixCodeSettings.json: missing" },
        { LaunchSettingsCheck.ProjectConfigFile, "{\"channel_id\":", "ProjectConfig.json: not valid JSON" },
        { LaunchSettingsCheck.ProjectConfigFile, "[]", "ProjectConfig.json: holds no JSON object" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_malformed_file_is_named_with_its_fault(string file, string? content, string expected)
    {
        if (content is null)
        {
            File.Delete(PathOf(file));
        }
        else
        {
            File.WriteAllText(PathOf(file), content);
        }

        var problem = LaunchSettingsCheck.FirstProblem(_root.FullName);

        Assert.NotNull(problem);
        // Only the start is compared, because parser details may follow; the next assertion still
        // holds the whole message to a single line.
        Assert.StartsWith(expected, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>
    /// Absence is accepted for this file alone among those tested, yet when it is present it must
    /// hold a JSON object, as the rows with broken content above show.
    /// </summary>
    [Fact]
    public void A_missing_project_configuration_is_allowed()
    {
        File.Delete(PathOf(LaunchSettingsCheck.ProjectConfigFile));

        Assert.Null(LaunchSettingsCheck.FirstProblem(_root.FullName));
    }

    /// <summary>
    /// The DES rows cover one character too few, one too many, and eight characters of which one is
    /// not ASCII. In that last case the message reports a length of 8, so the length alone does not
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("AssemblyPublicKey", "", "AssemblyPublicKey: The verification key is empty")]
    [InlineData("AssemblyPublicKey", "bm90IGEga2V5", "AssemblyPublicKey: The verification key is not a public key")]
    // A key on a curve the platform may not even know (brainpoolP256r1): one line, never the platform's exception.
    [InlineData("AssemblyPublicKey", "MFowFAYHKoZIzj0CAQYJKyQDAwIIAQEHA0IABAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8gISIjJCUmJygpKissLS4vMDEyMzQ1Njc4OTo7PD0+P0A=",
        "AssemblyPublicKey: The verification key is not on the P-256 curve")]
    [InlineData("HotfixDesKey", "SevenCh", "HotfixDesKey must be 8 ASCII characters (it has 7)")]
    [InlineData("HotfixDesIv", "NineChars", "HotfixDesIv must be 8 ASCII characters (it has 9)")]
    [InlineData("HotfixDesKey", "Kéy12345", "HotfixDesKey must be 8 ASCII characters (it has 8)")]
    public void Hotfix_settings_that_fail_every_version_are_named_by_setting_never_by_value(string name, string value, string expected)
    {
        SetHotfix(name, value);

        var problem = LaunchSettingsCheck.FirstProblem(_root.FullName);

        Assert.NotNull(problem);
        Assert.StartsWith("HotfixCodeSettings.json: " + expected, problem, StringComparison.Ordinal);
        // A zero-length value is contained in every string, so the check that the message does not
        // reveal the value makes sense only for the others.
        if (value.Length > 0)
        {
            Assert.DoesNotContain(value, problem!, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The values cover a parent path, a subfolder, a name without the extension and an extension
    /// without a name.
    /// </summary>
    [Theory]
    [InlineData("../Game.dll")]
    [InlineData("sub/Game.dll")]
    [InlineData("Game")]
    [InlineData(".dll")]
    public void A_game_assembly_that_is_no_plain_file_name_is_refused(string value)
    {
        SetHotfix("GameAssembly", value);

        var problem = LaunchSettingsCheck.FirstProblem(_root.FullName);

        Assert.StartsWith("HotfixCodeSettings.json: GameAssembly must be an assembly file name", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The setting is optional: an empty value means no game assembly and passes.
    /// </summary>
    [Theory]
    [InlineData("MyGame.dll")]
    [InlineData("")]
    public void A_game_assembly_file_name_or_none_passes(string value)
    {
        SetHotfix("GameAssembly", value);

        Assert.Null(LaunchSettingsCheck.FirstProblem(_root.FullName));
    }

    [Fact]
    public void A_hotfix_settings_file_given_on_the_command_line_replaces_the_built_in_one()
    {
        // Breaks the built-in copy as well, so a check that still read it would report
        // HotfixCodeSettings.json instead of given.json.
        SetHotfix("AssemblyPublicKey", "");
        var given = Path.Combine(_root.FullName, "given.json");
        File.WriteAllText(given, """{"HotfixDesKey":"TvDevKey","HotfixDesIv":"short","AssemblyPublicKey":""}""");

        // The given settings have both a short IV and an empty key, so this also pins the order:
        // the IV is reported ahead of the verification key.
        Assert.StartsWith("given.json: HotfixDesIv must be 8", LaunchSettingsCheck.FirstProblem(_root.FullName, given), StringComparison.Ordinal);
    }
}
