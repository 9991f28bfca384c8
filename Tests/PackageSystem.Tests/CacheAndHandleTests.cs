using GameHost;

namespace PackageSystem.Tests;

/// <summary>Damaged cache files, the disk space check, a damaged manifest on one mirror, and handles left live.</summary>
public sealed class CacheAndHandleTests : ServedProjectTests
{
    // A cached bundle changed (one byte) or deleted behind the package's records since its download: the first open
    // finds it, and it is fetched again in the same load when a server answers; otherwise the load fails with the
    // reason and the next download fetches it.
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public async Task A_cached_bundle_damaged_or_gone_since_its_download_is_found_on_first_open_and_fetched_again_in_the_same_load(bool deleted, bool serverUp)
    {
        BundleInfo bundle;
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
            bundle = package.Manifest!.BundleOf(package.GetAssetInfo(Items)!);
            if (deleted)
            {
                File.Delete(package.CachePath(bundle));
            }
            else
            {
                var bytes = File.ReadAllBytes(package.CachePath(bundle));
                bytes[^1] ^= 1;
                File.WriteAllBytes(package.CachePath(bundle), bytes);
            }
        }

        var what = deleted ? "is missing" : "is damaged";
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(serverUp ? Server.Address : ContentServer.DeadAddress());

            // The records say the active version is whole: nothing is asked of the cache before the load.
            Assert.Empty(package.CreateDownloader(1, 0, 60).Files);
            var handle = package.LoadAssetAsync<TextAsset>(Items);
            await test.Pump(handle.Task);
            Assert.Equal(deleted ? 0 : bundle.Size, package.CacheVerifiedBytes);
            if (serverUp)
            {
                // The load goes on with the bundle fetched again; the next open trusts it.
                Assert.Equal("items v1", handle.GetAsset<TextAsset>()!.Text);
                Assert.Contains(test.Messages, m => m.Kind == ELogKind.Warning && m.Text.Contains(what, StringComparison.Ordinal) && m.Text.Contains("fetched again from", StringComparison.Ordinal));
                Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, "Assets/GameRes/Config/Items.bytes"))!.Text);
                Assert.Empty(package.CreateDownloader(1, 0, 60).Files);
                Assert.Equal(0, package.MissingFileCount);
                return;
            }

            Assert.Null(handle.AssetObject);
            Assert.Contains(what, handle.Error);
            Assert.Contains("fetching it again failed", handle.Error);
            Assert.False(File.Exists(package.CachePath(bundle)));
            Assert.Equal(1, package.MissingFileCount);

            var downloader = package.CreateDownloader(1, 0, 60);
            Assert.Equal(bundle.FileName, Assert.Single(downloader.Files).FileName);
        }
    }

    [Fact]
    public async Task Too_little_free_space_fails_the_download_before_any_bundle_is_asked_for()
    {
        using var test = new PackageTestHost(Project, Data);
        test.Manager.Options.DiskSpaceProbe = new FixedProbe(1000);
        var package = await test.StartHostAsync(Server.Address);
        Assert.True((await test.Pump(package.UpdateManifestAsync("1"))).Succeeded);
        var downloader = package.CreateDownloader(8, 3, 60);
        var errors = new List<string>();
        downloader.OnError = (_, error) => errors.Add(error);

        var result = (DownloadResult)await test.Pump(downloader.StartAsync());

        Assert.Equal(EDownloadErrorKind.DiskFull, result.ErrorKind);
        Assert.Equal(0, Server.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        var needed = downloader.RemainingDownloadBytes + test.Manager.Options.MarginFor(downloader.RemainingDownloadBytes);
        Assert.Contains(test.Errors, e => e.Contains(needed.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) && e.Contains("1000 free", StringComparison.Ordinal));
        Assert.Contains("DiskFull", Assert.Single(errors));
    }

    // A tenth of what is still to fetch, at least 1 MiB and at most 16 MiB: a small update is not refused for want of
    // 16 MiB, a huge one keeps no more than 16 MiB spare.
    [Theory]
    [InlineData(2105L, 1048576L)]
    [InlineData(10485760L, 1048576L)]
    [InlineData(52428800L, 5242880L)]
    [InlineData(1_000_000_000_000L, 16777216L)]
    public void The_disk_margin_is_a_tenth_of_what_is_left_within_1_and_16_MiB(long remaining, long margin)
    {
        Assert.Equal(margin, new PackageManagerOptions().MarginFor(remaining));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_manifest_that_fails_its_checksum_on_the_host_is_taken_from_the_fallback(bool fallbackIntact)
    {
        var succeeds = fallbackIntact;
        await using var fallback = await ContentServer.StartAsync(Project.BuildOutput);
        // Returns false for other paths, so the server answers them as usual, and true once it has
        // written the altered manifest itself.
        ContentServer.RequestHook corrupt = async (context, path, number) =>
        {
            if (!path.EndsWith(".manifest", StringComparison.Ordinal))
            {
                return false;
            }

            var bytes = await File.ReadAllBytesAsync(Path.Combine(Project.BuildOutput, path));
            // Flips one bit in the middle and keeps the length, so the checksum has to catch it.
            bytes[bytes.Length / 2] ^= 1;
            await context.Response.Body.WriteAsync(bytes);
            return true;
        };
        Server.Hook = corrupt;
        if (!fallbackIntact)
        {
            fallback.Hook = corrupt;
        }

        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address, fallback.Address);
        var result = await test.Pump(package.UpdateManifestAsync("1"));

        Assert.Equal(succeeds, result.Succeeded);
        // A manifest that failed its check must not be staged, so the version stays empty when
        // both servers send a bad one.
        Assert.Equal(succeeds ? "1" : string.Empty, package.StagedVersion);
        if (!succeeds)
        {
            Assert.Contains("checksum", result.Error);
            // When both sources fail, the error has to name each address, not just the last one
            // tried.
            Assert.Contains(Server.Address, result.Error);
            Assert.Contains(fallback.Address, result.Error);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Handles_never_released_are_reported_when_the_package_goes_except_those_held_for_life(bool hostQuits)
    {
        var test = new PackageTestHost(Project, Data);
        try
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
            // Four handles are opened: these two are left live, the third is released, and the
            // fourth is marked as held for life. Only the first two may be reported.
            var first = package.LoadAssetAsync<TextAsset>(Items);
            var second = package.LoadAssetAsync<TextAsset>(Items);
            var released = package.LoadAssetAsync<TextAsset>(SampleProject.Res + "Config/Items");
            var entry = package.LoadAssetAsync<TextAsset>(SampleProject.Res + "Config/Items");
            entry.HeldForLife = true;
            // All loads are finished first, so the warning does not depend on work still under
            // way.
            await test.Pump(Task.WhenAll(first.Task, second.Task, released.Task, entry.Task));
            released.Release();

            if (hostQuits)
            {
                // Quitting the host and destroying the package must lead to the same single
                // warning.
                test.Host.Dispose();
            }
            else
            {
                test.Manager.DestroyPackage("DefaultPackage");
                Assert.Null(test.Manager.TryGetPackage("DefaultPackage"));
            }

            var warning = Assert.Single(test.Messages, m => m.Kind == ELogKind.Warning).Text;
            Assert.Contains("2 asset handles were never released", warning);
            // Handles are grouped by address with a count, so two leaks of one asset make one
            // entry.
            Assert.Contains(Items + " ×2", warning);
            Assert.DoesNotContain("Config/Items,", warning);
        }
        finally
        {
            test.Dispose();
        }
    }

    /// <summary>
    /// Gives the same free space for any directory, so the test does not depend on the real disk.
    /// </summary>
    private sealed class FixedProbe(long free) : IDiskSpaceProbe
    {
        public long? GetFreeBytes(string directory) => free;
    }
}
