/*
 * Drives the package, assembly and content commands through CliRun and reads back what they wrote:
 * manifests, signed assets and settings. The content tests first call WriteGameProject, which lays
 * out a small game project in a temporary folder but points it at this repository's own
 * application build, so that build must exist in the same configuration. The progress test calls
 * ContentBuild directly, because it needs the callback.
 */
using System.Text.Json.Nodes;
using Tovu.Tools.AssemblyBuilder;
using Tovu.Tools.ContentBuilder;

namespace Tovu.Tools.Cli.Tests;

public sealed class BuildCommandTests
{
    // Tests/Cli.Tests/bin/<Configuration>/<Framework>/
    private static readonly string Configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
    /// <summary>
    /// Static fields are initialised in the order they are written, so this one and Configuration
    /// have to stay above ApplicationBuild, which is made from both.
    /// </summary>
    private static readonly string Repository = ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory)!;
    private static readonly string ApplicationBuild = Path.Combine(Repository, "App", "bin", Configuration, "net10.0");

    [Fact]
    public async Task Package_build_packs_the_assets_and_show_prints_the_manifest()
    {
        using var folder = new TempFolder();
        folder.Write("assets/Config/Hello.txt", "hello");
        folder.Write("assets/Config/Table.csv", "id\n1\n");

        // Packs the two files written above. The manifest then lies under the package name as
        // Extra/Extra_7.manifest, the path given to show below.
        var build = await CliRun.RunAsync("package", "build", "--name", "Extra", "--version", "7", "--root", folder.Combine("assets"),
            "--out", folder.Combine("server"));

        Assert.True(build.ExitCode == 0, build.Error);
        Assert.Contains("Extra 7: 2 assets in 1 bundles", build.Output);
        var show = await CliRun.RunAsync("package", "show", folder.Combine("server", "Extra", "Extra_7.manifest"));
        Assert.Equal(0, show.ExitCode);
        var json = JsonNode.Parse(show.Output)!;
        // Accepts either spelling of the version property. It must be a string, since GetValue of
        // a string throws on the number 7.
        Assert.Equal("7", json["version"]?.GetValue<string>() ?? json["PackageVersion"]?.GetValue<string>());
        Assert.Contains("Config/Hello.txt", show.Output);
    }

    /// <summary>
    /// Each row is one command that gets past its options and then fails on its input. The row with
    /// version ../1 has an existing root, so the version itself must be refused; it would lead out
    /// of the package folder. {tmp} stands for the temporary folder, known only at run time.
    /// </summary>
    [Theory]
    [InlineData("package", "build", "--name", "P", "--version", "1", "--root", "{tmp}/missing", "--out", "{tmp}/out")]
    [InlineData("package", "show", "{tmp}/missing.manifest")]
    [InlineData("package", "build", "--name", "P", "--version", "../1", "--root", "{tmp}", "--out", "{tmp}/out")]
    [InlineData("assembly", "sign", "--out", "{tmp}/out", "--hotfix", "{tmp}/missing.dll", "--des-key", "12345678", "--des-iv", "12345678", "--keys", "{tmp}/keys")]
    [InlineData("assembly", "sign", "--out", "{tmp}/out", "--metadata", "{tmp}/missing.dll", "--settings", "{tmp}/missing.json", "--keys", "{tmp}/keys")]
    [InlineData("content", "build", "--project", "{tmp}/missing/tovu.json")]
    public async Task A_failing_command_reports_one_line_and_exit_code_1(params string[] args)
    {
        using var folder = new TempFolder();
        var run = await CliRun.RunAsync(args.Select(a => a.Replace("{tmp}", folder.Path, StringComparison.Ordinal)).ToArray());

        Assert.Equal(1, run.ExitCode);
        // One line in total, even in the row where both the settings and the assembly are missing.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("tovu: ", line);
    }

    [Fact]
    public async Task Assembly_sign_writes_each_asset_and_signature_with_the_key_that_public_key_prints()
    {
        using var folder = new TempFolder();
        // TestAssembly.Write returns the path of the assembly it made, which is then given to
        // --hotfix.
        var game = TestAssembly.Write(Path.Combine(folder.Path, "MyGame.dll"), "MyGame");
        var keys = folder.Combine("keys");

        var sign = await CliRun.RunAsync("assembly", "sign", "--out", folder.Combine("out"), "--hotfix", game,
            "--metadata", typeof(HotfixSettingsFile).Assembly.Location, "--des-key", "TvDevKey", "--des-iv", "TvDevIv8", "--keys", keys);

        Assert.True(sign.ExitCode == 0, sign.Error);
        // AssemblyBuilder.dll is the file of the assembly that declares HotfixSettingsFile, passed
        // above as metadata. Each input must yield an asset, a signature and a mention in the
        // output.
        foreach (var name in new[] { "MyGame.dll", "AssemblyBuilder.dll" })
        {
            Assert.True(File.Exists(folder.Combine("out", name + ".bytes")), name);
            Assert.True(File.Exists(folder.Combine("out", name + ".sig.bytes")), name);
            Assert.Contains(name, sign.Output);
        }

        // The hotfix assembly is stored encrypted, the metadata one as it is.
        Assert.NotEqual(File.ReadAllBytes(game), File.ReadAllBytes(folder.Combine("out", "MyGame.dll.bytes")));
        Assert.Equal(File.ReadAllBytes(typeof(HotfixSettingsFile).Assembly.Location), File.ReadAllBytes(folder.Combine("out", "AssemblyBuilder.dll.bytes")));
        // The first use made the key and said so on the error stream.
        Assert.Contains("generated development keys", sign.Error);
        // Runs on the folder filled by sign, so nothing is generated and the error stream stays
        // empty.
        var key = await CliRun.RunAsync("assembly", "public-key", "--keys", keys);
        Assert.Equal(0, key.ExitCode);
        Assert.Equal(KeysFolder.At(keys).RootKeyText(), key.Output.Trim());
        Assert.Equal(string.Empty, key.Error);
    }

    [Fact]
    public async Task Content_build_of_a_game_project_packs_its_own_assembly_under_its_own_name()
    {
        using var folder = new TempFolder();
        WriteGameProject(folder);

        var run = await CliRun.RunAsync("content", "build", "--project", folder.Combine("tovu.json"), "--verbose");

        Assert.True(run.ExitCode == 0, run.Error + run.Output);
        // Single also checks that the build published just one manifest for the package.
        var manifest = File.ReadAllText(Directory.EnumerateFiles(folder.Combine("artifacts", "content", "stable", "DefaultPackage"), "*.manifest.json").Single());
        Assert.Contains("Assets/GameRes/Assembly/MyGame.dll.bytes", manifest);
        Assert.DoesNotContain("Assembly/Hotfix.dll", manifest);
        Assert.Contains("Assets/GameRes/Config/Hello.txt", manifest);
        // --verbose names the placeholders; the game's own assembly is not one of them.
        var named = run.Output[run.Output.IndexOf("placeholders for the hotfix assemblies", StringComparison.Ordinal)..];
        Assert.Contains("Tovu.Client.SDK.dll", named);
        Assert.DoesNotContain("MyGame.dll", named);
        // The written settings keep every key and gain the verification key.
        var written = JsonNode.Parse(File.ReadAllText(folder.Combine("artifacts", "HotfixCodeSettings.json")))!;
        // WriteGameProject adds this key only to see that an entry with no role in the build
        // survives the rewriting.
        Assert.Equal("kept", written["Note"]!.GetValue<string>());
        Assert.Equal("MyGame.dll", written["GameAssembly"]!.GetValue<string>());
        // The keys folder lies beside tovu.json, and the key written into the settings must be the
        // root key found there.
        Assert.Equal(KeysFolder.At(folder.Combine(".dev-keys")).RootKeyText(), written["AssemblyPublicKey"]!.GetValue<string>());
    }

    /// <summary>
    /// The rows are refused for different reasons: the right file name with no assembly inside, the
    /// right file name around an assembly called Other, and a file whose two names agree but which
    /// the settings do not list.
    /// </summary>
    [Theory]
    [InlineData("MyGame.dll", null, "is not a .NET assembly")]
    [InlineData("MyGame.dll", "Other", "must be the assembly 'MyGame'")]
    [InlineData("Other.dll", "Other", "the launcher loads no hotfix assembly Other.dll")]
    public async Task Content_build_refuses_a_hotfix_file_the_launcher_would_not_load_in_one_line(string file, string? assemblyName, string reason)
    {
        using var folder = new TempFolder();
        WriteGameProject(folder);
        var given = folder.Combine("given", file);
        // A null name asks for a file that is no assembly at all, filled with random bytes.
        if (assemblyName == null)
        {
            Directory.CreateDirectory(folder.Combine("given"));
            File.WriteAllBytes(given, System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096));
        }
        else
        {
            TestAssembly.Write(given, assemblyName);
        }

        var run = await CliRun.RunAsync("content", "build", "--project", folder.Combine("tovu.json"), "--hotfix", given);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(reason, Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        // Checking the published folder shows that the refusal comes before publishing, not merely
        // that an error was printed.
        Assert.False(Directory.Exists(folder.Combine("artifacts", "content", "stable")), "nothing is published");
    }

    [Fact]
    public void Content_build_progress_counts_every_assembly_and_both_versions_and_ends_full()
    {
        using var folder = new TempFolder();
        WriteGameProject(folder);
        var options = ContentProjectFile.Load(folder.Combine("tovu.json"));
        var seen = new List<(int Done, int Steps, string What)>();
        // Keeps every report in order of arrival; the checks below depend on their positions.
        options.Progress = (done, steps, what) => seen.Add((done, steps, what));

        ContentBuild.Run(options, new StringWriter());

        var metadata = HotfixSettingsFile.Load(options.SettingsFile).MetadataAssemblies.Count;
        // The total grows by one for each metadata assembly: with 3 of them it is 11 + 3 + 2 = 16.
        // A step added to or removed from the build has to be followed here.
        var steps = 11 + metadata + 2;
        // The total must be right from the first report on, or a progress bar would jump.
        Assert.All(seen, s => Assert.Equal(steps, s.Steps));
        // The range runs from 0 to the total inclusive, so 16 steps mean 17 reports, each exactly
        // one further than the last, with none skipped or repeated.
        Assert.Equal(Enumerable.Range(0, steps + 1), seen.Select(s => s.Done));
        Assert.Equal("signing MyGame.dll", seen[2].What);
        // The last report says only that the work is done, so the last real step is the one before
        // it.
        Assert.StartsWith("packing 1.0.1-", seen[^2].What);
        Assert.Equal("done", seen[^1].What);
    }

    private static void WriteGameProject(TempFolder folder)
    {
        folder.Write("Game/Assets/GameRes/Config/Hello.txt", "hello");
        TestAssembly.Write(folder.Combine("Game", "bin", "MyGame.dll"), "MyGame");
        // Starts from the repository's own settings, so the metadata list stays the real one.
        // Comments are skipped in parsing and do not reach the copy.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository, "App", "Resources", "HotfixCodeSettings.json"),
            System.Text.Encoding.UTF8), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Names the game's assembly; tovu.json below must point to a file of the same name, and
        // the refusal test relies on the pair.
        settings["GameAssembly"] = "MyGame.dll";
        settings["Note"] = "kept";
        folder.Write("App/Resources/HotfixCodeSettings.json", settings.ToJsonString());
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON can stand as they are. Backslashes in the path are doubled because JSON treats them
        // as escapes: C:\a has to be written C:\\a. The comment and trailing comma mean that the
        // reader must accept both.
        folder.Write("tovu.json", $$"""
            {
              // The template's shape, with the application build of this repository.
              "Game": "Game",
              "GameAssembly": "Game/bin/MyGame.dll",
              "Application": "{{ApplicationBuild.Replace("\\", "\\\\", StringComparison.Ordinal)}}",
              "Settings": "App/Resources/HotfixCodeSettings.json",
            }
            """);
    }
}
