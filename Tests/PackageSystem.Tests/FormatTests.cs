/*
 * Checks the package formats from the outside: the binary manifest and its JSON rendering, the
 * index of a bundle file and the built-in file list, plus the rules for asset locations and
 * version names. Tests either send a value through a writer and reader and compare what comes
 * back, or alter the bytes by hand and expect a PackageFormatException. Altered manifests often
 * get a fresh SHA-256 at the end, because a stale one would be reason enough to refuse them and
 * the reader's deeper checks would go untested. The hand-made offsets repeat the layout the
 * writers produce, so a change of layout must be carried over here as well.
 */
using System.Security.Cryptography;

namespace PackageSystem.Tests;

/// <summary>
/// The tests share no mutable state: Sample builds a new manifest on each call, and files written
/// to the temp folder carry a GUID in their name, so cases can run in any order.
/// </summary>
public sealed class FormatTests
{
    /// <summary>
    /// The numbers after the asset kinds are indexes into the bundle array: Icons.png lies in
    /// bundle 0 (UI) and Items.bytes in bundle 1 (Config). Other tests compute byte offsets from
    /// the package name and version given here, so changing the layout of those texts moves what
    /// they damage.
    /// </summary>
    private static PackageManifest Sample() => new(
        "DefaultPackage",
        "1.0.2",
        new[] { new BundleInfo("Assets/GameRes/UI", 120, new string('a', 64)), new BundleInfo("Assets/GameRes/Config", 40, new string('b', 64)) },
        new[]
        {
            new AssetInfo("Assets/GameRes/UI/Icons.png", EAssetKind.Texture, 0, new[] { "Assets/GameRes/UI/Icons.atlas.json" }),
            new AssetInfo("Assets/GameRes/Config/Items.bytes", EAssetKind.Text, 1, Array.Empty<string>()),
        });

    [Fact]
    public void Manifest_survives_the_binary_form()
    {
        // Everything below is asserted on the copy, so a field that the writer drops or the reader
        // misplaces shows up here.
        var copy = ManifestSerializer.Deserialize(ManifestSerializer.Serialize(Sample()));
        Assert.Equal(("DefaultPackage", "1.0.2"), (copy.PackageName, copy.PackageVersion));
        Assert.Equal(new[] { 120L, 40L }, copy.Bundles.Select(b => b.Size));
        // A bundle's file name is derived from its hash, the 64 hex digits plus ".bundle", and not
        // from its name.
        Assert.Equal(new string('b', 64) + ".bundle", copy.Bundles[1].FileName);
        var icons = copy.Find("Assets/GameRes/UI/Icons")!;
        // The short location and the full path must lead to the same object, not to two equal
        // ones.
        Assert.Same(icons, copy.Find("Assets/GameRes/UI/Icons.png"));
        Assert.True(icons.HasAtlas);
        Assert.Equal("Assets/GameRes/Config", copy.BundleOf(copy.Find("Assets/GameRes/Config/Items")!).Name);
        // Items.bytes is found as "Items", but a wrong extension is not stripped to make a match:
        // "Items.txt" yields null.
        Assert.Null(copy.Find("Assets/GameRes/Config/Items.txt"));
        Assert.Contains("\"sha256\": \"" + new string('a', 64), ManifestSerializer.ToJson(copy));
    }

    [Fact]
    public void The_json_rendering_is_written_as_the_document_tree_of_earlier_builds_wrote_it()
    {
        // The names carry non-ASCII letters, quotes and "<&>", which the default JSON encoder
        // escapes, so the comparison covers escaping as well as layout. One asset has companions
        // and one has none, to reach both shapes of an entry.
        var manifest = new PackageManifest(
            "DefaultPackage",
            "1",
            new[] { new BundleInfo("(root)", 7, new string('c', 64)), new BundleInfo("Assets/GameRes/名前 \"q\"", 120, new string('a', 64)) },
            new[]
            {
                new AssetInfo("Assets/GameRes/名前 \"q\"/Main.font.json", EAssetKind.FontList, 1, new[] { "Assets/GameRes/名前 \"q\"/A.ttf", "Assets/GameRes/名前 \"q\"/B <&>.ttf" }),
                new AssetInfo("Readme.txt", EAssetKind.Text, 0, Array.Empty<string>()),
            });

        // The rendering a build wrote before it streamed: a document tree written indented.
        var bundles = new System.Text.Json.Nodes.JsonArray();
        foreach (var bundle in manifest.Bundles)
        {
            // A JsonObject writes its properties in the order they were added, so the order here
            // is part of the expected text.
            bundles.Add(new System.Text.Json.Nodes.JsonObject { ["name"] = bundle.Name, ["file"] = bundle.FileName, ["size"] = bundle.Size, ["sha256"] = bundle.Sha256 });
        }

        var assets = new System.Text.Json.Nodes.JsonArray();
        foreach (var asset in manifest.Assets)
        {
            var entry = new System.Text.Json.Nodes.JsonObject { ["path"] = asset.AssetPath, ["kind"] = asset.Kind.ToString(), ["bundle"] = manifest.BundleOf(asset).Name };
            // An asset without companions gets no "companions" key at all, rather than an empty
            // array.
            if (asset.Companions.Count > 0)
            {
                entry["companions"] = new System.Text.Json.Nodes.JsonArray(asset.Companions.Select(c => (System.Text.Json.Nodes.JsonNode)c).ToArray());
            }

            assets.Add(entry);
        }

        var tree = new System.Text.Json.Nodes.JsonObject { ["package"] = manifest.PackageName, ["version"] = manifest.PackageVersion, ["bundles"] = bundles, ["assets"] = assets };
        var expected = tree.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

        Assert.Equal(expected, ManifestSerializer.ToJson(manifest));
        // The byte form must equal the UTF-8 of the same text, without a byte order mark in front.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), ManifestSerializer.ToJsonBytes(manifest));
    }

    /// <summary>
    /// Each text selects a case of the switch below. A text without a case would leave the manifest
    /// whole, and the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string> Damages => new() { "flip", "truncate", "append", "empty", "forged count" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_manifests_are_refused(string damage)
    {
        var bytes = ManifestSerializer.Serialize(Sample());
        switch (damage)
        {
            case "flip":
                // Byte 20 lies inside the package name, which starts at 9 (4 + 4 + 1): it turns
                // the second-last "a" of "DefaultPackage" (0x61) into "!" (0x21). Lengths stay
                // intact, but the stored hash no longer fits the body.
                bytes[20] ^= 0x40;
                break;
            case "truncate":
                // Cuts into the 32-byte hash at the end, so the last 32 bytes now begin inside the
                // body.
                bytes = bytes[..^10];
                break;
            case "append":
                bytes = bytes.Concat(new byte[] { 1, 2, 3 }).ToArray();
                break;
            case "empty":
                bytes = Array.Empty<byte>();
                break;
            case "forged count":
                // A valid checksum over a body that claims a billion bundles: must fail without allocating for them.
                var body = bytes[..^32];
                // Skips two four-byte fields, then each text with its one-byte length: 4 + 4 + 1 +
                // 14 + 1 + 5 = 29, where the bundle count starts.
                var countAt = 4 + 4 + 1 + "DefaultPackage".Length + 1 + "1.0.2".Length;
                BitConverter.GetBytes(1_000_000_000).CopyTo(body, countAt);
                bytes = body.Concat(SHA256.HashData(body)).ToArray();
                break;
        }

        // Assert.Throws wants exactly this type, so an index or end-of-stream exception escaping
        // from the reader fails the test too.
        Assert.Throws<PackageFormatException>(() => ManifestSerializer.Deserialize(bytes));
    }

    // A length with a trailing group of zeros ("0x8E 0x00" for 14) decodes to the same text as the shortest form: two
    // byte strings for one manifest. Each reader of ours refuses it; the shortest two-byte form still reads.
    [Theory]
    [InlineData("manifest", false)]
    [InlineData("manifest", true)]
    [InlineData("bundle index", false)]
    [InlineData("bundle index", true)]
    [InlineData("built-in list", false)]
    [InlineData("built-in list", true)]
    public void A_length_prefix_is_read_only_in_its_shortest_form(string reader, bool overlong)
    {
        // Sets the continuation bit on a one-byte length and inserts an empty group after it, so
        // 14 (0x0E) becomes 0x8E 0x00. It works only where the byte at the given offset is a
        // length below 128; everything behind it moves by one byte.
        static byte[] Lengthen(byte[] bytes, int at) => [.. bytes[..at], (byte)(bytes[at] | 0x80), 0x00, .. bytes[(at + 1)..]];
        switch (reader)
        {
            case "manifest":
                var body = ManifestSerializer.Serialize(Sample())[..^32];
                // Offset 8 is the length of the package name. The hash is computed after the
                // change, so the refusal can only come from the reading of the body.
                body = overlong ? Lengthen(body, 8) : body;
                var manifest = body.Concat(SHA256.HashData(body)).ToArray();
                if (overlong)
                {
                    Assert.Contains("shortest form", Assert.Throws<PackageFormatException>(() => ManifestSerializer.Deserialize(manifest)).Message);
                }
                else
                {
                    Assert.Equal("DefaultPackage", ManifestSerializer.Deserialize(manifest).PackageName);
                }

                break;
            case "bundle index":
                var bundle = BundleFile.Write([("Config/Items.bytes", new byte[] { 1, 2, 3 })]);
                var file = Path.Combine(Path.GetTempPath(), "tovu-format-" + Guid.NewGuid().ToString("N") + ".bundle");
                // Eight bytes into the index stands the length of "Config/Items.bytes", 18, which
                // becomes 0x92 0x00.
                File.WriteAllBytes(file, overlong ? Lengthen(bundle, BundleFile.DataOffset + 8) : bundle);
                try
                {
                    if (overlong)
                    {
                        Assert.Throws<PackageFormatException>(() => BundleFile.ReadFiles(file, BundleFile.DataOffset, 4096, ["Config/Items.bytes"]));
                    }
                    else
                    {
                        Assert.Equal([1, 2, 3], BundleFile.ReadFiles(file, BundleFile.DataOffset, 4096, ["Config/Items.bytes"])["Config/Items.bytes"]);
                    }
                }
                finally
                {
                    File.Delete(file);
                }

                break;
            default:
                // The first four bytes are the entry count, 1. The overlong form spells length 1
                // as 0x81 0x00; the valid one spells 200 as 0xC8 0x01 (0x48 + 1 * 128), a length
                // that really needs two bytes.
                byte[] list = overlong ? [1, 0, 0, 0, 0x81, 0x00, (byte)'a'] : [1, 0, 0, 0, 0xC8, 0x01, .. new byte[200]];
                if (overlong)
                {
                    Assert.Contains("shortest form", Assert.Throws<PackageFormatException>(() => BuiltinFileList.Read(list)).Message);
                }
                else
                {
                    Assert.Equal(200, Assert.Single(BuiltinFileList.Read(list)).Length);
                }

                break;
        }
    }

    /// <summary>
    /// Both paths shorten to "A/x", so a lookup by that location would have two answers. The
    /// constructor itself refuses this, before anything is serialized, and its message names the
    /// location.
    /// </summary>
    [Fact]
    public void Two_assets_sharing_a_location_are_refused()
    {
        var error = Assert.Throws<PackageFormatException>(() => new PackageManifest("P", "1", new[] { new BundleInfo("b", 1, new string('0', 64)) }, new[]
        {
            new AssetInfo("A/x.png", EAssetKind.Texture, 0, Array.Empty<string>()),
            new AssetInfo("A/x.bytes", EAssetKind.Text, 0, Array.Empty<string>()),
        }));
        Assert.Contains("'A/x'", error.Message);
    }

    /// <summary>
    /// Compound endings win over the plain one: "Entry.template.json" is a Template at
    /// "Prefab/Entry", not a Text at "Prefab/Entry.template". Only the known ending is removed, so
    /// "Hotfix.dll.bytes" keeps its ".dll", and a path without a kind keeps its whole name.
    /// </summary>
    [Theory]
    [InlineData("Prefab/Entry.template.json", EAssetKind.Template, "Prefab/Entry")]
    [InlineData("Scenes/Level.scene.json", EAssetKind.Scene, "Scenes/Level")]
    [InlineData("Fonts/Main.font.json", EAssetKind.FontList, "Fonts/Main")]
    [InlineData("Config/Data.json", EAssetKind.Text, "Config/Data")]
    [InlineData("Config/Items.bytes", EAssetKind.Text, "Config/Items")]
    [InlineData("Assembly/Hotfix.dll.bytes", EAssetKind.Text, "Assembly/Hotfix.dll")]
    [InlineData("UI/Logo.png", EAssetKind.Texture, "UI/Logo")]
    [InlineData("Fonts/A.otf", EAssetKind.Font, "Fonts/A")]
    [InlineData("Audio/Coin.wav", EAssetKind.Sound, "Audio/Coin")]
    [InlineData("Audio/Theme.ogg", EAssetKind.Sound, "Audio/Theme")]
    [InlineData("Data/table.CSV", null, "Data/table.CSV")]
    [InlineData("UI/Icons.atlas.json", null, "UI/Icons.atlas.json")]
    [InlineData("Docs/readme.md", null, "Docs/readme.md")]
    public void Kinds_and_short_locations_follow_the_extension(string path, EAssetKind? kind, string shortLocation)
    {
        Assert.Equal(kind, AssetKinds.GetKind(path));
        Assert.Equal(shortLocation, AssetKinds.GetShortLocation(path));
    }

    /// <summary>
    /// A version becomes part of file names such as "DefaultPackage_1.manifest", so separators of
    /// either style, "..", blanks and the empty text are refused, while dots inside a name are
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", true)]
    [InlineData("2026-12-23_1", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("v 1", false)]
    public void Versions_are_plain_names(string version, bool valid) => Assert.Equal(valid, PackageFiles.IsValidName(version));

    [Fact]
    public void Builtin_file_list_round_trips_and_rejects_truncation()
    {
        var bytes = BuiltinFileList.Write(new[] { "a.bundle", "名字.bundle" });
        Assert.Equal(new[] { "a.bundle", "名字.bundle" }, BuiltinFileList.Read(bytes));
        // Four zero bytes are a count of 0: a valid, empty list.
        Assert.Empty(BuiltinFileList.Read(new byte[4]));
        Assert.Throws<PackageFormatException>(() => BuiltinFileList.Read(bytes[..^2]));
        // A count of 2,147,483,647 with no entries behind it.
        Assert.Throws<PackageFormatException>(() => BuiltinFileList.Read(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }));
    }

    public static TheoryData<string, string> HostileTexts => new()
    {
        // A 7-bit length of -1, and two bytes that are not UTF-8 (a lone lead byte, then an ASCII byte).
        { "manifest", "FFFFFFFF0F" }, { "manifest", "02C328" },
        { "builtin list", "FFFFFFFF0F" }, { "builtin list", "02C328" },
        { "bundle index", "FFFFFFFF0F" }, { "bundle index", "02C328" },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void A_hostile_text_is_a_format_error(string format, string textHex)
    {
        var text = Convert.FromHexString(textHex);
        var int1 = BitConverter.GetBytes(1);
        switch (format)
        {
            case "manifest":
                // The checksum is valid, so the reader gets as far as the text.
                var body = "TVPM"u8.ToArray().Concat(int1).Concat(text).Concat(new byte[16]).ToArray();
                var manifest = body.Concat(System.Security.Cryptography.SHA256.HashData(body)).ToArray();
                Assert.Throws<PackageFormatException>(() => ManifestSerializer.Deserialize(manifest));
                break;
            case "builtin list":
                Assert.Throws<PackageFormatException>(() => BuiltinFileList.Read(int1.Concat(text).ToArray()));
                break;
            default:
                var file = Path.Combine(Path.GetTempPath(), "tovu-bundle-" + Guid.NewGuid().ToString("N"));
                // The zeros in front fill the space up to the index, and the 16 behind keep the
                // file from ending right at the bad text.
                File.WriteAllBytes(file, new byte[BundleFile.DataOffset].Concat("TVB1"u8.ToArray()).Concat(int1).Concat(text).Concat(new byte[16]).ToArray());
                try
                {
                    Assert.Throws<PackageFormatException>(() => BundleFile.ReadFiles(file, BundleFile.DataOffset, 4096, new[] { "a" }));
                }
                finally
                {
                    File.Delete(file);
                }

                break;
        }
    }
}
