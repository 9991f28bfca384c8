/*
 * Measures and bounds what a client handles before any bundle is downloaded, using a manifest made
 * in memory and no bundle files. The main test takes the build's path by hand (serialize, check
 * the size, sign, write into the served folder), then lets a client request the version and stage
 * the manifest. The second test asks the size check alone to refuse a length just over the limit.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace PackageSystem.Tests;

/// <summary>
/// A version of 100,000 bundles through the signing path and a client: what a client fetches and checks before it
/// knows what to download is the pointer, the release and the manifest, and only the manifest grows with the content.
/// </summary>
public sealed class ScaleTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Bundles = 100_000;

    private readonly SampleProject _project = new();
    private readonly TestTrust _trust = new(DateTimeOffset.UtcNow);
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync(Path.Combine(_project.Root, "server"));

    public async Task DisposeAsync()
    {
        // The server goes first, because the folder it serves lies under the project's root.
        await _server.DisposeAsync();
        _trust.Dispose();
        _project.Dispose();
    }

    // A manifest of that many bundles, one asset each, with the digests a real build would list.
    private static PackageManifest Synthetic(int count)
    {
        var bundles = new List<BundleInfo>(count);
        var assets = new List<AssetInfo>(count);
        for (var i = 0; i < count; i++)
        {
            // Hashing the four bytes of the index gives each bundle its own digest, the same on
            // every run, without any bundle content.
            var digest = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            // Sizes run from 1000 to 1096 and wrap: bundle 96 has 1096, bundle 97 has 1000 again.
            bundles.Add(new BundleInfo("Levels/L" + i, 1000 + (i % 97), digest));
            assets.Add(new AssetInfo($"Assets/GameRes/Levels/L{i}.txt", EAssetKind.Text, i, []));
        }

        // Ordinal order puts L10 before L2, so assets end up in another order than the bundles,
        // whose list must stay in index order.
        return new PackageManifest("DefaultPackage", "1.0.0", bundles, assets.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList());
    }

    [Fact]
    public async Task A_version_of_100000_bundles_signs_into_a_release_of_constant_size_that_a_client_accepts()
    {
        var watch = Stopwatch.StartNew();
        var manifest = Synthetic(Bundles);
        var manifestBytes = ManifestSerializer.Serialize(manifest);
        PackageBuildPipeline.CheckManifestSize(manifest, manifestBytes.Length);
        var signed = _trust.Sign(TestTrust.Content("DefaultPackage", "1.0.0", manifestBytes, new ReleaseAssembly("Hotfix.dll", new string('a', 64))), 1);
        var (release, pointer) = (signed.Release, signed.Pointer);
        var folder = Path.Combine(_server.RootDirectory, "DefaultPackage");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, PackageFiles.ManifestFile("DefaultPackage", "1.0.0")), manifestBytes);
        File.WriteAllText(Path.Combine(folder, PackageFiles.VersionFile("DefaultPackage")), "1.0.0");
        PackageBuildPipeline.WriteSigned(folder, signed);
        // The client needs this root in its resources before it contacts the server, as the start
        // of its trust.
        _trust.WriteBuiltinRoot(Path.Combine(_project.ResourceRoot, "Packages", "DefaultPackage"));
        var built = watch.ElapsedMilliseconds;

        using var test = new PackageTestHost(_project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        await test.Pump(package.InitializeAsync(new HostParameters
        {
            DefaultHostServer = _server.Address,
            RootKey = _trust.RootKeyText,
        }));
        // Restarted here so that the second figure leaves out creating and initializing the host.
        watch.Restart();
        var version = await test.Pump(package.RequestVersionAsync());
        var update = await test.Pump(package.UpdateManifestAsync(version.Version));
        // Never started: the server has no bundles to give, and the count comes from the staged
        // manifest.
        var downloader = package.CreateDownloader(16, 3, 60);
        output.WriteLine($"{Bundles} bundles: manifest {manifestBytes.Length} B, release {release.ToBytes().Length} B, pointer {pointer.ToBytes().Length} B; " +
                         $"built and signed in {built} ms, checked and staged by the client in {watch.ElapsedMilliseconds} ms");

        Assert.True(update.Succeeded, update.Error);
        Assert.Equal("1.0.0", package.StagedVersion);
        Assert.Equal(Bundles, downloader.TotalDownloadCount);
        Assert.InRange(release.ToBytes().Length, 1, 1024);
        Assert.InRange(pointer.ToBytes().Length, 1, 1024);
    }

    [Fact]
    public void The_build_refuses_a_manifest_a_client_would_refuse_naming_the_limit()
    {
        var manifest = Synthetic(10);

        // The length is passed in separately, so ten bundles are enough and no oversized manifest
        // has to be built.
        var e = Assert.Throws<PackageFormatException>(() => PackageBuildPipeline.CheckManifestSize(manifest, ManifestSerializer.MaxManifestSize + 1L));

        Assert.Contains("ManifestSerializer.MaxManifestSize", e.Message, StringComparison.Ordinal);
        Assert.Contains(ManifestSerializer.MaxManifestSize.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
    }
}
