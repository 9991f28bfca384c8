/*
 * Checks that a package asks its decryption service where a bundle's data starts and opens the
 * bundle there. Each case initialises an offline package with a FixedOffset, loads one text asset
 * and looks at either its text or its error. xUnit creates the class anew for each case, so each
 * one gets its own built project.
 */
using GameHost;

namespace PackageSystem.Tests;

/// <summary>The bundle data offset comes from the decryption services.</summary>
public sealed class DecryptionTests : IDisposable
{
    private readonly SampleProject _project = new();

    public DecryptionTests() => _project.Build("1", builtin: true);

    public void Dispose() => _project.Dispose();

    private sealed class FixedOffset : IDecryptionServices
    {
        private readonly long _offset;

        public FixedOffset(long offset) => _offset = offset;

        /// <summary>
        /// Gets one entry per call, so the test can tell both which bundle was asked about and how
        /// often.
        /// </summary>
        public List<string> Asked { get; } = new();

        public int ReadBufferSize => 1024;

        public long GetFileOffset(BundleInfo bundle)
        {
            Asked.Add(bundle.FileName);
            return _offset;
        }
    }

    [Theory]
    [InlineData(18, "")]
    [InlineData(0, "data offset")]
    [InlineData(1_000_000, "shorter than its data offset")]
    public async Task Bundles_are_opened_at_the_offset_the_service_gives(long offset, string error)
    {
        using var test = new PackageTestHost(_project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        var decryption = new FixedOffset(offset);
        await test.Pump(package.InitializeAsync(new OfflineParameters { DecryptionServices = decryption }));
        var handle = package.LoadAssetAsync<TextAsset>("Assets/GameRes/Config/Items");
        await test.Pump(handle.Task);
        // Assert.Single also proves that the offset was asked for exactly once, in the failing
        // cases as well.
        Assert.Equal(package.Manifest!.BundleOf(package.GetAssetInfo("Assets/GameRes/Config/Items")!).FileName, Assert.Single(decryption.Asked));
        if (error.Length == 0)
        {
            // An empty error string marks the case that must load; the other two must leave the
            // asset null and carry the given words in the error.
            Assert.Equal("items v1", handle.GetAsset<TextAsset>()!.Text);
        }
        else
        {
            Assert.Null(handle.AssetObject);
            Assert.Contains(error, handle.Error);
        }
    }
}
