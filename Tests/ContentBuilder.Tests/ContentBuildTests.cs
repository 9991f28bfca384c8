/*
 * Checks what a full content build publishes, by reading its output folders back. ContentFixture
 * is created once for the class, and the tests share its result and options, with a stable and a
 * next server folder to compare. The helpers parse a version's manifest as JSON, follow an asset's
 * path to its bundle and, where content matters, read the bytes out of the bundle file. Tests that
 * need another build send it to a folder of their own under the fixture's root, so the shared
 * result stays as it was and the tests can run in any order.
 */
using System.Text.Json.Nodes;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Main;

namespace Tovu.Tools.ContentBuilder.Tests;

public sealed class ContentBuildTests : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Shared by the tests of this class, so they read from it and do not change its options; a
    /// test that needs other options creates its own.
    /// </summary>
    private readonly ContentFixture _content;

    public ContentBuildTests(ContentFixture content)
    {
        _content = content;
    }

    /// <summary>
    /// Reads the manifest of one version, named by package and version, so a wrong version text
    /// fails here as a missing file.
    /// </summary>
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
        Assert.Matches("^1\\.0\\.0-[0-9a-f]{8}$", r.StableVersion);
        // The first five characters are "1.0.0", so the slice keeps the dash and the hash:
        // 1.0.0-0a1b2c3d gives 1.0.1-0a1b2c3d. Both versions therefore carry the same hash.
        Assert.Equal("1.0.1" + r.StableVersion[5..], r.NextVersion);
        Assert.Equal(r.StableVersion, File.ReadAllText(Path.Combine(r.StableServer, "DefaultPackage", "DefaultPackage.version")).Trim());
        Assert.Equal(r.NextVersion, File.ReadAllText(Path.Combine(r.NextServer, "DefaultPackage", "DefaultPackage.version")).Trim());
        var names = InitHotfixCode.HotfixDllNameList.Take(3).Concat(InitHotfixCode.SdkDllNames).Concat(r.Settings.MetadataAssemblies).ToList();
        // Guards the three source lists: adding or removing an assembly name changes the count,
        // and this number has to follow.
        Assert.Equal(20, names.Count);
        foreach (var (server, version) in new[] { (r.StableServer, r.StableVersion), (r.NextServer, r.NextVersion) })
        {
            var paths = AssetPaths(server, version);
            foreach (var name in names)
            {
                // Each name yields two assets: Hotfix.dll becomes Hotfix.dll.bytes, and its
                // signature Hotfix.dll.sig.bytes.
                Assert.Contains($"Assets/GameRes/Assembly/{name}.bytes", paths);
                Assert.Contains($"Assets/GameRes/Assembly/{name}.sig.bytes", paths);
            }
            Assert.Contains("Assets/GameRes/Prefab/Entry.template.json", paths);
            Assert.Contains("Assets/GameRes/Config/StarGame.json", paths);
            Assert.Contains("Assets/GameRes/Config/Enemy.bytes", paths);
            Assert.Contains("Assets/GameRes/Audio/Coin.wav", paths);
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
        // The committed file has no key, so the one in the written settings must have been put
        // there by the build.
        Assert.Empty(committed.AssemblyPublicKey);

        // The application's root key: the one the built-in root verifies under.
        var keys = Tovu.Tools.AssemblyBuilder.KeysFolder.At(_content.Options.KeysDirectory);
        Assert.Equal(keys.RootKeyText(), written.AssemblyPublicKey);
        // CheckAnchor gives null when it has nothing to object to, so the key from the written
        // settings is tested in use and not just as equal text.
        Assert.Null(keys.NewestRoot().CheckAnchor(Signing.TrustKey.Parse(written.AssemblyPublicKey)));
        // Nothing of the keys or the settings lies in the served content folder.
        Assert.Empty(Directory.EnumerateFiles(_content.Options.OutputDirectory, "*.json", SearchOption.TopDirectoryOnly));
        // Key files are searched for in the subfolders too. The search for .json stays at the top,
        // because the package's manifests further down are .json files themselves.
        Assert.Empty(Directory.EnumerateFiles(_content.Options.OutputDirectory, "*.pem", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_newer_version_shares_the_unchanged_bundles_and_differs_only_in_its_content_version()
    {
        var r = _content.Result;
        // Goes from the asset's path to its bundle's name, then to that bundle's hash. Single
        // makes a missing or repeated entry fail here instead of comparing the wrong bundles.
        string Bundle(string server, string version, string path)
        {
            var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(server, ContentBuild.PackageName, $"{ContentBuild.PackageName}_{version}.manifest.json")))!;
            var bundle = manifest["assets"]!.AsArray().Single(a => a!["path"]!.GetValue<string>() == path)!["bundle"]!.GetValue<string>();
            return manifest["bundles"]!.AsArray().Single(b => b!["name"]!.GetValue<string>() == bundle)!["sha256"]!.GetValue<string>();
        }
        const string game = "Assets/GameRes/Assembly/Hotfix.dll.bytes";
        const string versionAsset = "Assets/GameRes/" + ContentBuild.VersionAsset;
        // Equal hashes mean equal bundle content, so the game assembly is the same in both
        // versions, while the version asset must differ.
        Assert.Equal(Bundle(r.StableServer, r.StableVersion, game), Bundle(r.NextServer, r.NextVersion, game));
        Assert.NotEqual(Bundle(r.StableServer, r.StableVersion, versionAsset), Bundle(r.NextServer, r.NextVersion, versionAsset));
    }

    /// <summary>
    /// Finds the bundle in the manifest as the hash lookup above does, but takes its file name,
    /// searches the package folder and its subfolders for it, and reads the one asset out. The file
    /// must exist exactly once.
    /// </summary>
    private static byte[] AssetBytes(string server, string version, string path)
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(server, ContentBuild.PackageName, $"{ContentBuild.PackageName}_{version}.manifest.json")))!;
        var bundle = manifest["assets"]!.AsArray().Single(a => a!["path"]!.GetValue<string>() == path)!["bundle"]!.GetValue<string>();
        var file = manifest["bundles"]!.AsArray().Single(b => b!["name"]!.GetValue<string>() == bundle)!["file"]!.GetValue<string>();
        var bundlePath = Directory.EnumerateFiles(Path.Combine(server, ContentBuild.PackageName), file, SearchOption.AllDirectories).Single();
        return PackageSystem.BundleFile.ReadFiles(bundlePath, PackageSystem.BundleFile.DataOffset, 4096, [path])[path];
    }

    [Fact]
    public void The_binary_table_is_packed_from_its_csv_and_the_newer_version_takes_the_overlay()
    {
        var r = _content.Result;
        List<Samples.Hotfix.EnemyConfig> Enemies(string server, string version) =>
            new Tovu.Core.BinaryGameConfigParser().Parse<Samples.Hotfix.EnemyConfig>(AssetBytes(server, version, "Assets/GameRes/Config/Enemy.bytes"));

        // Read back field for field as the game's Unpack reads them: the CSV rows, in order.
        var stable = Enemies(r.StableServer, r.StableVersion);
        // Compares the whole list in order, so a missing, extra or moved row fails.
        Assert.Equal(["star", "rock", "heart", "gem"], stable.Select(e => e.Sprite));
        // Index 1 is the second row, "rock". Its fields hold different values, including a
        // fraction, so most swaps of two columns would show up.
        Assert.Equal((2, 0, 1, 1.15f, 4), (stable[1].Id, stable[1].Points, stable[1].Damage, stable[1].SpeedScale, stable[1].Weight));
        var next = Enemies(r.NextServer, r.NextVersion);
        // The overlay's row is expected last, with Id 5 after the four stable rows.
        Assert.Equal((5, "comet", 2), (next[^1].Id, next[^1].Sprite, next[^1].Damage));

        string Text(string server, string version, string path) =>
            System.Text.Encoding.UTF8.GetString(AssetBytes(server, version, "Assets/GameRes/" + path));
        // The text must be absent from stable as well as present in next; otherwise an overlay
        // that leaked into both versions would pass.
        Assert.DoesNotContain("wave_4", Text(r.StableServer, r.StableVersion, "Config/Wave.csv"));
        Assert.Contains("wave_4", Text(r.NextServer, r.NextVersion, "Config/Wave.csv"));
        Assert.Contains("Comet Night", Text(r.NextServer, r.NextVersion, "Config/Text.csv"));
        // What the overlay leaves alone is the same file in both.
        Assert.Equal(AssetBytes(r.StableServer, r.StableVersion, "Assets/GameRes/Audio/Hit.wav"), AssetBytes(r.NextServer, r.NextVersion, "Assets/GameRes/Audio/Hit.wav"));
    }

    [Fact]
    public void A_missing_binary_table_source_is_reported_by_name()
    {
        var options = ContentBuildOptions.ForRepository(_content.Options.RepositoryRoot);
        // The default file list is replaced by the fixture's, so the build does not stop at a
        // missing assembly before it gets to the tables.
        options.HotfixFiles.Clear();
        options.HotfixFiles.AddRange(_content.Options.HotfixFiles);
        options.OutputDirectory = Path.Combine(_content.Root, "no-table");
        options.KeysDirectory = _content.Options.KeysDirectory;
        options.SettingsOutputFile = Path.Combine(_content.Root, "no-table.json");
        // Registers a table for which there is no CSV. Its converter is the identity, since the
        // build is expected to fail for want of the source.
        options.BinaryTables.Add(new BinaryTableSource("Missing", csv => csv));

        var error = Assert.Throws<FileNotFoundException>(() => ContentBuild.Run(options, TextWriter.Null));

        Assert.Contains("Tables/Missing.csv", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unchanged_rebuild_keeps_the_versions_and_a_new_signing_key_changes_them()
    {
        // Repeats the fixture's build with the same inputs; what varies is the output name and the
        // keys folder.
        ContentBuildResult Rebuild(string name, string keys)
        {
            var options = ContentBuildOptions.ForRepository(_content.Options.RepositoryRoot);
            options.HotfixFiles.Clear();
            options.HotfixFiles.AddRange(_content.Options.HotfixFiles);
            options.OutputDirectory = Path.Combine(_content.Root, name);
            options.SettingsOutputFile = Path.Combine(_content.Root, name + ".json");
            options.KeysDirectory = keys;
            return ContentBuild.Run(options, TextWriter.Null);
        }

        // Only the output paths differ from the fixture's build, so equal versions show that
        // neither the folder nor the time of the build enters the version.
        var same = Rebuild("again", _content.Options.KeysDirectory);
        var rekeyed = Rebuild("rekeyed", Path.Combine(_content.Root, "other-keys"));

        Assert.Equal(_content.Result.StableVersion, same.StableVersion);
        Assert.Equal(_content.Result.NextVersion, same.NextVersion);
        // Installed copies hold assemblies signed with the old key: they must fetch the re-signed ones.
        Assert.NotEqual(_content.Result.StableVersion, rekeyed.StableVersion);
    }

    [Fact]
    public void A_placeholder_is_a_loadable_assembly_of_its_name_without_code()
    {
        var dir = Path.Combine(_content.Root, "placeholder");
        var file = ContentBuild.WritePlaceholder(dir, "Tovu.Client.SDK.Wechat.dll");
        // A collectible context can be unloaded again, and it keeps the placeholder out of the
        // default context, where its name could meet a real assembly.
        var context = new System.Runtime.Loader.AssemblyLoadContext("placeholder-" + Guid.NewGuid().ToString("N"), isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(file);
            // The name inside the assembly must be the file name without .dll.
            Assert.Equal("Tovu.Client.SDK.Wechat", assembly.GetName().Name);
            Assert.All(assembly.GetTypes(), t => Assert.Empty(t.GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)));
        }
        finally
        {
            // In finally, so the context is released even when an assertion fails.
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
        // The defaults are cleared so that the nonexistent path is the one hotfix file the build
        // can look for.
        options.HotfixFiles.Clear();
        options.HotfixFiles.Add(Path.Combine(_content.Root, "nowhere", "Hotfix.dll"));

        var error = Assert.Throws<FileNotFoundException>(() => ContentBuild.Run(options, TextWriter.Null));

        Assert.Contains("Hotfix.dll", error.Message, StringComparison.Ordinal);
    }
}
