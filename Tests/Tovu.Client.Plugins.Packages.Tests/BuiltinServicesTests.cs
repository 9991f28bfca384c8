/*
 * Checks the fixed answers of the bundle decryption service and how the query service reads its
 * manifest of built-in files. Tests that need particular manifest bytes create the harness without
 * its own list and store them through WriteManifest. DefaultQueryService reads the manifest in its
 * constructor, so the bytes must be in place before it is created.
 */
using System.Text;
using GameHost;
using PackageSystem;
using Tovu.Client.Plugins.Packages.Tests.Support;

namespace Tovu.Client.Plugins.Packages.Tests;

[Collection(PackageCollection.Name)]
public sealed class BuiltinServicesTests
{
    [Fact]
    public void The_decryption_service_skips_18_bytes_of_every_bundle_and_decrypts_nothing()
    {
        var service = new DefaultDecryptionService();
        var bundle = new BundleInfo(new string('a', 64) + ".bundle", 100, new string('a', 64));

        Assert.Equal(1024, service.ReadBufferSize);
        Assert.Equal(18, service.GetFileOffset(bundle));
        // Bundles are read from the offset above instead of being decrypted, so both loading
        // methods only throw.
        Assert.Throws<NotImplementedException>(() => service.LoadFromMemory(bundle));
        Assert.Throws<NotImplementedException>(() => service.LoadFromStream(bundle));
    }

    [Fact]
    public void The_query_service_answers_from_the_manifest_by_exact_name()
    {
        using var h = PackageHarness.Create(builtinList: false);
        // The non-ASCII name exercises the UTF-8 encoding, and "ABC.bundle" below shows that case
        // matters.
        WriteManifest(h, BuiltinFileList.Write(["abc.bundle", "DefaultPackage.version", "名前.bundle"]));

        var service = new DefaultQueryService();

        Assert.True(service.QueryStreamingAssets("abc.bundle"));
        Assert.True(service.QueryStreamingAssets("名前.bundle"));
        Assert.False(service.QueryStreamingAssets("ABC.bundle"));
        // The package name plays no part in the lookup: "AnyPackage" is not in the manifest, yet
        // the file is found.
        Assert.True(service.QueryBuiltinFile("AnyPackage", "DefaultPackage.version"));
    }

    [Fact]
    public void An_empty_manifest_lists_nothing()
    {
        using var h = PackageHarness.Create();

        Assert.Empty(new DefaultQueryService().buildinFilesSet);
    }

    /// <summary>
    /// Each case breaks one rule of the format, a four-byte little-endian count followed by
    /// length-prefixed names. 255, 255, 255, 127 reads as 2147483647 names, and 0xC3 must be
    /// followed by a continuation byte, which 0x28 is not.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0, 0 })]                       // count cut short
    [InlineData(new byte[] { 2, 0, 0, 0, 1, (byte)'a' })]     // second name missing
    [InlineData(new byte[] { 1, 0, 0, 0, 5, (byte)'a' })]     // name shorter than its length
    [InlineData(new byte[] { 255, 255, 255, 127 })]           // absurd count
    [InlineData(new byte[] { 1, 0, 0, 0, 2, 0xC3, 0x28 })]    // not UTF-8
    public void A_malformed_manifest_fails_the_constructor(byte[] manifest)
    {
        using var h = PackageHarness.Create(builtinList: false);
        WriteManifest(h, manifest);

        Assert.Throws<InvalidDataException>(() => new DefaultQueryService());
    }

    [Fact]
    public void A_missing_manifest_fails_the_constructor()
    {
        using var h = PackageHarness.Create(builtinList: false);

        var e = Assert.Throws<InvalidDataException>(() => new DefaultQueryService());
        Assert.Contains("Packages/BuiltinFiles", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_manifest_is_read_as_length_prefixed_utf8_after_a_little_endian_count()
    {
        // The length is stored seven bits at a time, lowest first: 200 leaves 72, which with the
        // continuation bit 0x80 gives 0xC8, and the remaining 1 gives 0x01.
        var name = new string('x', 200); // two length bytes: 0xC8 0x01
        var bytes = new List<byte> { 1, 0, 0, 0, 0xC8, 0x01 };
        bytes.AddRange(Encoding.UTF8.GetBytes(name));

        Assert.Equal([name], DefaultQueryService.Read(bytes.ToArray()));
    }

    private static void WriteManifest(PackageHarness h, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(h.ResourcesPath, "Packages"));
        File.WriteAllBytes(Path.Combine(h.ResourcesPath, "Packages", BuiltinFileList.FileName), bytes);
        // The file is written before the unload and the fresh load, so that the resource system
        // picks up these bytes and not an earlier result.
        h.Host.Resources.UnloadUnused();
        _ = h.Host.Resources.Load<TextAsset>(DefaultQueryService.ManifestPath);
    }
}
