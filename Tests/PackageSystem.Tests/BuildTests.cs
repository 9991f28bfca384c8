/*
 * Builds packages from a small sample project on disk and checks the output: asset paths, bundle
 * grouping, file names, digests, the version and manifest files, and the builtin copy. xunit
 * creates a new instance of the class for each test, so each one gets its own SampleProject, which
 * Dispose removes again. Tests that need a special case write extra files into the project before
 * calling Build.
 */
using System.Security.Cryptography;

namespace PackageSystem.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly SampleProject _project = new();

    public void Dispose() => _project.Dispose();

    [Fact]
    public void Build_writes_digest_named_bundles_with_the_leading_bytes()
    {
        var result = _project.Build("1");
        var manifest = result.Manifest;
        // Paths are compared without the resource root and in sorted order. readme.md is not an
        // asset: it is left out and reported as a warning instead.
        Assert.Equal(
            new[] { "Config/Items.bytes", "Config/Notes.txt", "Fonts/Cjk.ttf", "Fonts/Latin.ttf", "Fonts/Main.font.json", "Prefab/Entry.template.json", "Scenes/Level.scene.json", "UI/Icons.png", "UI/Logo.png" },
            manifest.Assets.Select(a => a.AssetPath[SampleProject.Res.Length..]));
        // One bundle per folder: Config, Fonts, Prefab, Scenes and UI.
        Assert.Equal(5, manifest.Bundles.Count);
        Assert.Contains(result.Warnings, w => w.Contains("readme.md", StringComparison.Ordinal));
        // The font list is found without its .font.json ending. Its faces become companions in the
        // order expected here, Latin before Cjk, which is not the alphabetical order of the asset
        // list.
        Assert.Equal(new[] { SampleProject.Res + "Fonts/Latin.ttf", SampleProject.Res + "Fonts/Cjk.ttf" }, manifest.Find(SampleProject.Res + "Fonts/Main")!.Companions);
        foreach (var bundle in manifest.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(result.PackageDirectory, bundle.FileName));
            Assert.Equal(bundle.Size, bytes.Length);
            // Size and digest cover the whole file, including the bytes that come before the data
            // offset.
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            // The format mark stands at DataOffset and not at the start of the file, so a reader
            // has to know the offset.
            Assert.Equal("TVB1"u8.ToArray(), bytes[BundleFile.DataOffset..(BundleFile.DataOffset + 4)]);
        }

        var files = BundleFile.ReadFiles(Path.Combine(result.PackageDirectory, manifest.BundleOf(manifest.Find(SampleProject.Res + "Config/Items")!).FileName), BundleFile.DataOffset, 1024, new[] { SampleProject.Res + "Config/Items.bytes" });
        Assert.Equal("items v1"u8.ToArray(), files[SampleProject.Res + "Config/Items.bytes"]);
        Assert.Equal("1", File.ReadAllText(Path.Combine(result.PackageDirectory, "DefaultPackage.version")));
        Assert.Equal(manifest.Assets.Count, ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(result.PackageDirectory, "DefaultPackage_1.manifest"))).Assets.Count);
        Assert.True(File.Exists(Path.Combine(result.PackageDirectory, "DefaultPackage_1.manifest.json")));
    }

    [Fact]
    public void Reading_with_a_wrong_offset_fails_clearly()
    {
        var result = _project.Build("1");
        var bundle = Path.Combine(result.PackageDirectory, result.Manifest.Bundles[0].FileName);
        // No file is requested, so the error comes from opening the bundle at offset 0 and not
        // from a failed lookup.
        var error = Assert.Throws<PackageFormatException>(() => BundleFile.ReadFiles(bundle, 0, 1024, Array.Empty<string>()));
        Assert.Contains("data offset", error.Message);
    }

    [Fact]
    public void A_new_version_shares_unchanged_bundles()
    {
        var first = _project.Build("1").Manifest;
        _project.Write("Config/Items.bytes", "items v2");
        var second = _project.Build("2").Manifest;
        // File names follow the content, so an unchanged bundle keeps its name in version 2 and
        // drops out here. Only the Config bundle, whose file was rewritten, is left.
        var changed = second.Bundles.Select(b => b.FileName).Except(first.Bundles.Select(b => b.FileName)).ToList();
        Assert.Single(changed);
        Assert.Equal(SampleProject.Res + "Config", second.Bundles.Single(b => b.FileName == changed[0]).Name);
    }

    /// <summary>
    /// The sample project has nine assets, which the default packing puts into five bundles.
    /// </summary>
    [Fact]
    public void Pack_by_file_gives_one_bundle_per_asset() => Assert.Equal(9, _project.Build("1", pack: EPackMode.File).Manifest.Bundles.Count);

    /// <summary>
    /// A location is the path without its ending, so Logo.bytes meets Logo.png, and Entry.json
    /// meets Entry.template.json.
    /// </summary>
    [Theory]
    [InlineData("UI/Logo.bytes", "'Assets/GameRes/UI/Logo'")]
    [InlineData("Prefab/Entry.json", "'Assets/GameRes/Prefab/Entry'")]
    public void Build_fails_when_two_assets_share_a_location(string extra, string location)
    {
        _project.Write(extra, "clash");
        var error = Assert.Throws<PackageFormatException>(() => _project.Build("1"));
        Assert.Contains(location, error.Message);
    }

    [Fact]
    public void A_font_list_naming_a_face_outside_the_root_fails()
    {
        // The relative path climbs out of the resource root, and the build must refuse it instead
        // of packing the file.
        _project.Write("Fonts/Main.font.json", """{"faces":["../../../../outside.ttf"]}""");
        Assert.Throws<PackageFormatException>(() => _project.Build("1"));
    }

    [Fact]
    public void Builtin_build_copies_the_package_and_lists_its_bundles()
    {
        var result = _project.Build("1", builtin: true);
        var builtin = Path.Combine(_project.ResourceRoot, "Packages");
        var listed = BuiltinFileList.Read(File.ReadAllBytes(Path.Combine(builtin, BuiltinFileList.FileName)));
        Assert.Equal(result.Manifest.Bundles.Select(b => b.FileName).Order(StringComparer.Ordinal), listed);
        // The list holds bare file names; the bundles themselves lie one level down, in the
        // package's folder.
        Assert.All(listed, name => Assert.True(File.Exists(Path.Combine(builtin, "DefaultPackage", name))));
    }

    [Fact]
    public void Assemblies_and_their_detached_signatures_are_distinct_text_assets()
    {
        File.WriteAllBytes(_project.AssetPath("Assembly/Hotfix.dll.bytes"), new byte[] { 0x4D, 0x5A });
        File.WriteAllBytes(_project.AssetPath("Assembly/Hotfix.dll.sig.bytes"), new byte[64]);
        var manifest = _project.Build("1").Manifest;
        Assert.Equal(EAssetKind.Text, manifest.Find(SampleProject.Res + "Assembly/Hotfix.dll.bytes")!.Kind);
        // Only the final .bytes is dropped for the short location, so Hotfix.dll and
        // Hotfix.dll.sig stay apart. Dropping more would make the two assets clash. The assembly
        // is found by its full path as well as by the short one.
        Assert.Equal(SampleProject.Res + "Assembly/Hotfix.dll.sig.bytes", manifest.Find(SampleProject.Res + "Assembly/Hotfix.dll.sig")!.AssetPath);
        Assert.Equal(SampleProject.Res + "Assembly/Hotfix.dll.bytes", manifest.Find(SampleProject.Res + "Assembly/Hotfix.dll")!.AssetPath);
    }
}
