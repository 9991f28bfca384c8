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

    public static TheoryData<int[]> StreamedBundles => new()
    {
        new[] { 0 },
        new[] { 5, 0, 17 },
        new[] { BundleFileWriter.BufferSize - 200 },
        new[] { BundleFileWriter.BufferSize + 1 },
        new[] { 700_000, 700_000, 2 * BundleFileWriter.BufferSize + 3, 1 },
    };

    [Theory]
    [MemberData(nameof(StreamedBundles))]
    public void A_streamed_bundle_has_the_bytes_and_name_of_one_made_in_memory(int[] sizes)
    {
        var random = new Random(sizes.Length);
        var files = sizes.Select((size, i) =>
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            return ($"Assets/GameRes/Streamed/名前{i}.bytes", bytes);
        }).ToList();
        foreach (var (path, bytes) in files)
        {
            File.WriteAllBytes(_project.AssetPath(path[SampleProject.Res.Length..]), bytes);
        }

        var expected = BundleFile.Write(files);
        var output = Path.Combine(_project.Root, "streamed");
        Directory.CreateDirectory(output);
        using var writer = new BundleFileWriter();
        for (var pass = 0; pass < 2; pass++)
        {
            var bundle = writer.Write("Streamed", _project.Root, files.Select(f => f.Item1).ToList(), output, null, "work.tmp");

            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(expected)) + ".bundle", bundle.FileName);
            Assert.Equal(expected.Length, bundle.Size);
            Assert.Equal(new[] { bundle.FileName }, Directory.GetFiles(output).Select(Path.GetFileName));
            Assert.Equal(expected, File.ReadAllBytes(Path.Combine(output, bundle.FileName)));
        }
    }

    [Fact]
    public void A_bundle_whose_asset_cannot_be_read_fails_by_name_and_leaves_no_file_behind()
    {
        File.WriteAllBytes(_project.AssetPath("Big/A.bytes"), new byte[3 * BundleFileWriter.BufferSize]);
        var output = Path.Combine(_project.Root, "streamed");
        Directory.CreateDirectory(output);
        using var writer = new BundleFileWriter();

        var error = Assert.Throws<PackageFormatException>(() =>
            writer.Write("Big", _project.Root, new[] { SampleProject.Res + "Big/A.bytes", SampleProject.Res + "Big/Missing.bytes" }, output, null, "work.tmp"));
        Assert.StartsWith(SampleProject.Res + "Big/Missing.bytes: cannot be read", error.Message);
        Assert.Empty(Directory.GetFiles(output));

        // The writer is fit for the next bundle after a failure.
        var bundle = writer.Write("Big", _project.Root, new[] { SampleProject.Res + "Big/A.bytes" }, output, null, "work.tmp");
        Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(output, bundle.FileName)))));
    }

    [Fact]
    public void Builds_of_many_bundles_written_at_once_are_identical_and_leave_only_the_package_files()
    {
        for (var i = 0; i < 300; i++)
        {
            _project.Write($"Many/F{i % 60:00}/Item{i}.txt", new string((char)('a' + i % 26), i * 37));
        }

        var first = _project.Build("1", builtin: true);
        var manifestBytes = File.ReadAllBytes(Path.Combine(first.PackageDirectory, "DefaultPackage_1.manifest"));
        Directory.Delete(_project.BuildOutput, recursive: true);
        Directory.Delete(_project.ResourceRoot, recursive: true);
        var second = _project.Build("1", builtin: true);

        Assert.Equal(manifestBytes, File.ReadAllBytes(Path.Combine(second.PackageDirectory, "DefaultPackage_1.manifest")));
        var expected = second.Manifest.Bundles.Select(b => b.FileName)
            .Concat(new[] { "DefaultPackage.version", "DefaultPackage_1.manifest", "DefaultPackage_1.manifest.json" }).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(second.PackageDirectory).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
        Assert.Equal(expected, Directory.GetFiles(Path.Combine(_project.ResourceRoot, "Packages", "DefaultPackage")).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
    }
}
