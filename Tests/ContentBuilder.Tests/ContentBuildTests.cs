using System.Text.Json.Nodes;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Main;

namespace Tovu.Tools.ContentBuilder.Tests;

public sealed class ContentBuildTests : IClassFixture<ContentFixture>
{
    private readonly ContentFixture _content;

    public ContentBuildTests(ContentFixture content)
    {
        _content = content;
    }

    private static JsonArray Assets(string server, string version)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(server, ContentBuild.PackageName, $"{ContentBuild.PackageName}_{version}.manifest.json")))!;
        return manifest["assets"]!.AsArray();
    }

    private static List<string> AssetPaths(string server, string version) =>
        Assets(server, version).Select(a => a!["path"]!.GetValue<string>()).ToList();

    [Fact]
    public void Both_versions_are_published_with_every_assembly_and_its_signature()
    {
        var r = _content.Result;
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(r.StableServer, "DefaultPackage", "DefaultPackage.version")).Trim());
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(r.NextServer, "DefaultPackage", "DefaultPackage.version")).Trim());
        var names = InitHotfixCode.HotfixDllNameList.Take(3).Concat(InitHotfixCode.SdkDllNames).Concat(r.Settings.MetadataAssemblies).ToList();
        Assert.Equal(20, names.Count);
        foreach (var (server, version) in new[] { (r.StableServer, "1.0.0"), (r.NextServer, "1.0.1") })
        {
            var paths = AssetPaths(server, version);
            foreach (var name in names)
            {
                Assert.Contains($"Assets/GameRes/Assembly/{name}.bytes", paths);
                Assert.Contains($"Assets/GameRes/Assembly/{name}.sig.bytes", paths);
            }
            Assert.Contains("Assets/GameRes/Prefab/Entry.template.json", paths);
            Assert.Contains("Assets/GameRes/Config/SampleGame.json", paths);
        }
        // Only the game's own assembly is real; the other hotfix names get placeholders.
        Assert.Equal(InitHotfixCode.HotfixDllNameList.Take(3).Concat(InitHotfixCode.SdkDllNames).Where(n => n != "Hotfix.dll"), r.Placeholders);
    }

    [Fact]
    public void The_written_settings_carry_the_committed_des_values_and_the_public_half_of_the_signing_key()
    {
        var r = _content.Result;
        var committed = HotfixCodeSettings.Parse(File.ReadAllText(_content.Options.SettingsFile));
        var written = HotfixCodeSettings.Parse(File.ReadAllText(r.SettingsFile));
        Assert.Equal(committed.HotfixDesKey, written.HotfixDesKey);
        Assert.Equal(committed.HotfixDesIv, written.HotfixDesIv);
        Assert.Equal(committed.MetadataAssemblies, written.MetadataAssemblies);
        Assert.NotEmpty(written.AssemblyPublicKey);
        Assert.Empty(committed.AssemblyPublicKey);

        var pair = File.ReadAllText(Path.Combine(_content.Options.KeysDirectory, Tovu.Tools.AssemblyBuilder.SigningKeyStore.PublicKeyFileName)).Trim();
        Assert.Equal(pair, written.AssemblyPublicKey);
        // Nothing of the keys or the settings lies in the served content folder.
        Assert.Empty(Directory.EnumerateFiles(_content.Options.OutputDirectory, "*.json", SearchOption.TopDirectoryOnly));
        Assert.Empty(Directory.EnumerateFiles(_content.Options.OutputDirectory, "*.pem", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_newer_version_shares_the_unchanged_bundles_and_differs_only_in_its_content_version()
    {
        var r = _content.Result;
        string Bundle(string server, string version, string path)
        {
            var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(server, ContentBuild.PackageName, $"{ContentBuild.PackageName}_{version}.manifest.json")))!;
            var bundle = manifest["assets"]!.AsArray().Single(a => a!["path"]!.GetValue<string>() == path)!["bundle"]!.GetValue<string>();
            return manifest["bundles"]!.AsArray().Single(b => b!["name"]!.GetValue<string>() == bundle)!["sha256"]!.GetValue<string>();
        }
        const string game = "Assets/GameRes/Assembly/Hotfix.dll.bytes";
        const string versionAsset = "Assets/GameRes/" + ContentBuild.VersionAsset;
        Assert.Equal(Bundle(r.StableServer, "1.0.0", game), Bundle(r.NextServer, "1.0.1", game));
        Assert.NotEqual(Bundle(r.StableServer, "1.0.0", versionAsset), Bundle(r.NextServer, "1.0.1", versionAsset));
    }

    [Fact]
    public void A_placeholder_is_a_loadable_assembly_of_its_name_without_code()
    {
        var dir = Path.Combine(_content.Root, "placeholder");
        var file = ContentBuild.WritePlaceholder(dir, "Tovu.Client.SDK.Wechat.dll");
        var context = new System.Runtime.Loader.AssemblyLoadContext("placeholder-" + Guid.NewGuid().ToString("N"), isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(file);
            Assert.Equal("Tovu.Client.SDK.Wechat", assembly.GetName().Name);
            Assert.All(assembly.GetTypes(), t => Assert.Empty(t.GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void A_missing_hotfix_build_is_reported_by_name()
    {
        var options = ContentBuildOptions.ForRepository(_content.Options.RepositoryRoot);
        options.OutputDirectory = Path.Combine(_content.Root, "missing");
        options.KeysDirectory = _content.Options.KeysDirectory;
        options.SettingsOutputFile = Path.Combine(_content.Root, "missing.json");
        options.HotfixFiles.Clear();
        options.HotfixFiles.Add(Path.Combine(_content.Root, "nowhere", "Hotfix.dll"));

        var error = Assert.Throws<FileNotFoundException>(() => ContentBuild.Run(options, TextWriter.Null));

        Assert.Contains("Hotfix.dll", error.Message, StringComparison.Ordinal);
    }
}
