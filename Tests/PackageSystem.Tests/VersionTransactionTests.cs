/*
 * Drives a package through install, update, broken download and restart against a test content
 * server, and checks which version is active, staged, last good or bad after each step. All but
 * the damaged-record test begin with InstallAsync, which leaves version 1 on disk; newer versions
 * are then built with Project.Build and updated to. Each PackageTestHost over the same Data folder
 * stands for one run of the program, so disposing one and opening the next is a restart, and only
 * what reached the disk survives it. BreakOffHalfWay sets Server.Hook, which stays in force until
 * the test clears it.
 */
using GameHost;

namespace PackageSystem.Tests;

/// <summary>An update is a transaction: staged beside the active version, switched in one step, remembered across starts.</summary>
public sealed class VersionTransactionTests : ServedProjectTests
{
    [Fact]
    public async Task An_interrupted_download_keeps_the_old_version_across_a_restart_and_resumes_the_staged_one()
    {
        await InstallAsync("1");
        Project.Write("Config/Items.bytes", "items v2");
        File.WriteAllBytes(Project.AssetPath("Config/Blob.bytes"), Enumerable.Range(0, 512 * 1024).Select(i => (byte)(i * 7)).ToArray());
        // A bundle whose file name version 1 lacks is one that has to be downloaded. Single also
        // checks that both edits above landed in one bundle; with two changed bundles it would
        // throw here.
        var changed = Project.Build("2").Manifest.Bundles.Single(b => !BundlesOf("1").Contains(b.FileName));

        // The changed bundle breaks off half-way: the update stays staged.
        BreakOffHalfWay(changed, rangeRequests: false);
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(Server.Address);
            // With no retries the one broken transfer ends the update, so the test sees the state
            // right after a failure.
            Assert.False((await test.UpdateAsync(package, retries: 0)).Succeeded);
            Assert.Equal(("1", "2"), (package.CurrentVersion, package.StagedVersion));
            Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }

        // Restart with the servers down: the old version, whole and usable.
        using (var test = new PackageTestHost(Project, Data))
        {
            // Nothing can be fetched from a dead address, so both version names and the asset have
            // to come from what the earlier runs left in Data.
            var package = await test.StartHostAsync(ContentServer.DeadAddress());
            Assert.Equal(("1", "2"), (package.CurrentVersion, package.StagedVersion));
            Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }

        // Servers up: the staged download resumes where it stopped, then the switch.
        Server.Hook = null;
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
            Assert.Equal(("2", string.Empty), (package.CurrentVersion, package.StagedVersion));
            // The last request for the bundle must ask for an open range from a non-zero offset:
            // "bytes=1000-" passes, while "bytes=0-" or no range at all would mean that the
            // download began afresh.
            Assert.Matches(@"^bytes=[1-9]\d*-$", Server.Requests.Last(r => r.Path.EndsWith(changed.FileName, StringComparison.Ordinal)).Range);
            Assert.Equal("items v2", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }
    }

    [Fact]
    public async Task A_version_whose_files_are_all_at_hand_switches_at_the_manifest_update()
    {
        await InstallAsync("1");
        // No asset has changed since version 1, so 1b needs the same bundle files under a new
        // version name.
        Project.Build("1b");
        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address);

        // Only the manifest is updated and no downloader is run. The switch therefore has to
        // happen inside this call, which the empty staged version below confirms.
        Assert.True((await test.Pump(package.UpdateManifestAsync("1b"))).Succeeded);

        Assert.Equal(("1b", string.Empty), (package.CurrentVersion, package.StagedVersion));
        Assert.Equal(0, package.CreateDownloader(1, 0, 60).TotalDownloadCount);
    }

    [Fact]
    public async Task A_bad_version_falls_back_to_the_last_good_one_and_stays_marked_after_a_restart()
    {
        // Marked good in a run of its own, so the LastGoodVersion read below shows that the mark
        // outlives a restart.
        await InstallAsync("1", markGood: true);
        Project.Write("Config/Items.bytes", "items v2");
        Project.Build("2");
        string badDigest;
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.Equal("1", package.LastGoodVersion);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
            Assert.Equal("2", package.CurrentVersion);
            // Taken while version 2 is still active: after the switch back this property no longer
            // describes version 2, yet the digest is needed to check the mark after the restart.
            badDigest = package.ActiveManifestDigest;
            // 64 lower-case hex digits, which is 32 bytes.
            Assert.Matches("^[0-9a-f]{64}$", badDigest);

            package.MarkBad(badDigest, "the entry template threw");
            Assert.True(package.IsDigestBad(badDigest));
            Assert.True(package.IsVersionBad("2"));
            Assert.False(package.IsVersionBad("1"));
            // No update runs between the mark and this switch, so version 1 has to be usable from
            // the files already in the cache.
            Assert.True(package.SwitchToLastGood().Succeeded);
            Assert.Equal("1", package.CurrentVersion);
            Assert.Contains(test.Errors, e => e.Contains("'2'", StringComparison.Ordinal) && e.Contains("the entry template threw", StringComparison.Ordinal));
            Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }

        using (var test = new PackageTestHost(Project, Data))
        {
            // The server is out of reach again, so the bad mark with its digest and reason can
            // only come from disk.
            var package = await test.StartHostAsync(ContentServer.DeadAddress());
            Assert.Equal(("1", "1"), (package.CurrentVersion, package.LastGoodVersion));
            var bad = Assert.Single(package.BadVersions);
            Assert.Equal(("2", badDigest, "the entry template threw"), (bad.Version, bad.Digest, bad.Reason));
            Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }
    }

    [Fact]
    public async Task Switching_back_without_a_last_good_version_changes_nothing()
    {
        // Installed without markGood, so version 1 is active but no version is on record as good.
        await InstallAsync("1");
        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address);

        var result = package.SwitchToLastGood();

        Assert.False(result.Succeeded);
        Assert.Contains("no last good version", result.Error);
        Assert.Equal("1", package.CurrentVersion);
    }

    [Fact]
    public async Task The_cache_keeps_what_the_active_and_the_last_good_version_use_and_drops_the_rest()
    {
        await InstallAsync("1", markGood: true);
        var v1 = BundlesOf("1");
        Project.Write("Config/Items.bytes", "items v2");
        Project.Build("2");
        Project.Write("Config/Items.bytes", "items v3");
        // All three versions are built before the host starts. BundlesOf can still read version 2
        // afterwards because each manifest in the build output carries its version in its file
        // name.
        var v3 = Project.Build("3").Manifest.Bundles.Select(b => b.FileName).ToHashSet();
        var v2 = BundlesOf("2");
        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address);

        // Serve 2 as the published version, then 3.
        File.WriteAllText(Path.Combine(Project.BuildOutput, "DefaultPackage", "DefaultPackage.version"), "2");
        Assert.True((await test.UpdateAsync(package)).Succeeded);
        // From here version 2 is neither active nor last good: the update makes 3 active while 1
        // keeps its good mark, so what only version 2 uses has to go.
        File.WriteAllText(Path.Combine(Project.BuildOutput, "DefaultPackage", "DefaultPackage.version"), "3");
        Assert.True((await test.UpdateAsync(package)).Succeeded);

        var cached = Directory.GetFiles(Path.Combine(package.CacheDirectory!, "bundles")).Select(f => Path.GetFileName(f)!).ToHashSet();
        Assert.Equal(v1.Union(v3).ToHashSet(), cached);
        // Guards the check above: if version 2 had no bundle of its own, the cache would match
        // even when nothing had been dropped.
        Assert.NotEmpty(v2.Except(v1).Except(v3));
        // Version 2's manifest goes with its bundles.
        var manifests = Directory.GetFiles(Path.Combine(package.CacheDirectory!, "manifests")).Select(f => Path.GetFileName(f)!).Order().ToList();
        Assert.Equal(["DefaultPackage_1.manifest", "DefaultPackage_3.manifest"], manifests);
    }

    [Fact]
    public async Task Temporary_files_a_killed_write_left_are_removed_when_the_package_starts()
    {
        await InstallAsync("1");
        var cache = Path.Combine(Data, "Packages", "DefaultPackage");
        // Two leftovers lie in the cache folder itself and one among the manifests, so a clean-up
        // that looks only at the top level would fail. The install above has already created both
        // folders.
        string[] leftovers = [Path.Combine(cache, "versions.json.tmp"), Path.Combine(cache, "builtin.stamp.tmp"), Path.Combine(cache, "manifests", "DefaultPackage_2.manifest.tmp")];
        foreach (var file in leftovers)
        {
            File.WriteAllText(file, "half");
        }

        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address);

        Assert.Equal("1", package.CurrentVersion);
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        // The record itself must outlive the clean-up; only its half-written twin goes.
        Assert.True(File.Exists(Path.Combine(cache, "versions.json")));
    }

    // Whatever makes the record unreadable (cut short, a member named twice, not an object), the start goes on.
    [Theory]
    [InlineData("{\"active\": [")]
    [InlineData("{\"active\":\"1.0.0-x\",\"active\":\"1.0.0-x\"}")]
    [InlineData("{\"bad\": [{\"version\": \"a\", \"version\": \"b\"}]}")]
    [InlineData("[1, 2]")]
    [InlineData("\"active\"")]
    [InlineData("\u0000\u0001")]
    public async Task A_damaged_version_record_starts_from_the_built_in_version(string record)
    {
        // Built in, because with a dead server and an unreadable record there is no other source
        // for version 1.
        Project.Build("1", builtin: true);
        // No host has run over Data yet, and WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.Combine(Data, "Packages", "DefaultPackage"));
        File.WriteAllText(Path.Combine(Data, "Packages", "DefaultPackage", "versions.json"), record);
        using var test = new PackageTestHost(Project, Data);

        var package = await test.StartHostAsync(ContentServer.DeadAddress());

        Assert.Equal("1", package.CurrentVersion);
        test.Host.Step();
        Assert.Contains(test.Errors, e => e.Contains("version record is unusable", StringComparison.Ordinal));
    }

    // The records say which versions had all their files when they became active: such a version's bundles are not
    // looked for again, one deleted behind the records' back is found when it is opened (CacheAndHandleTests). A
    // record without the mark (written before it existed) has the files looked for once.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task What_the_record_knows_of_the_active_version_s_files_is_not_asked_again(bool recorded, int found)
    {
        await InstallAsync("1");
        var cache = Path.Combine(Data, "Packages", "DefaultPackage");
        var record = Path.Combine(cache, "versions.json");
        // Checks the exact text that the Replace below looks for. Were the record spaced
        // differently, Replace would change nothing and the unrecorded case would test the wrong
        // thing.
        Assert.Contains("\"active_complete\": true", File.ReadAllText(record));
        if (!recorded)
        {
            // The comma goes with the member, so the rest still parses as a JSON object.
            File.WriteAllText(record, File.ReadAllText(record).Replace("\"active_complete\": true,", string.Empty, StringComparison.Ordinal));
        }

        // Deleted between two runs, so the record still claims a complete version while one of its
        // bundles is gone.
        File.Delete(Path.Combine(cache, "bundles", BundlesOf("1").First()));
        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address);

        Assert.Equal("1", package.CurrentVersion);
        Assert.Equal(found, package.CreateDownloader(1, 0, 60).TotalDownloadCount);
        // The count is 1 in both cases, so it notices the deleted file even where the downloader,
        // trusting the record, lists nothing to fetch.
        Assert.Equal(1, package.MissingFileCount);
    }

    [Fact]
    public async Task A_staged_version_replaced_by_a_newer_one_after_a_restart_leaves_none_of_its_files_after_the_switch()
    {
        await InstallAsync("1");
        Project.Write("Config/Items.bytes", "items v2");
        File.WriteAllBytes(Project.AssetPath("Config/Blob.bytes"), Enumerable.Range(0, 300 * 1024).Select(i => (byte)(i * 7)).ToArray());
        var v2 = Project.Build("2").Manifest.Bundles;
        // Only this bundle is cut off, so the failed update leaves two kinds of remains to clear
        // up: finished bundles and a partial one.
        var blob = v2.MaxBy(b => b.Size)!;

        // Version 2's largest bundle breaks off half-way: the others are in the cache, it is a partial file.
        BreakOffHalfWay(blob, rangeRequests: true);
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.False((await test.UpdateAsync(package, retries: 0)).Succeeded);
            Assert.Equal("2", package.StagedVersion);
        }

        Server.Hook = null;
        // Without the blob version 3 has no use for version 2's partial download, which must then
        // be discarded rather than resumed.
        File.Delete(Project.AssetPath("Config/Blob.bytes"));
        Project.Write("Config/Items.bytes", "items v3");
        var v3 = Project.Build("3").Manifest.Bundles.Select(b => b.FileName).ToHashSet();
        // Makes sure that version 2 has bundles neither other version uses; otherwise the checks
        // after the switch would have nothing to find.
        Assert.NotEmpty(v2.Select(b => b.FileName).Except(v3).Except(BundlesOf("1")));
        using (var test = new PackageTestHost(Project, Data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
            Assert.Equal(("3", string.Empty), (package.CurrentVersion, package.StagedVersion));

            // Exactly version 3's bundles: version 1 was never marked good here, so its bundles
            // are not kept either.
            Assert.Equal(v3, Directory.GetFiles(Path.Combine(package.CacheDirectory!, "bundles")).Select(f => Path.GetFileName(f)!).ToHashSet());
            Assert.Empty(Directory.GetFiles(Path.Combine(package.CacheDirectory!, "temp")));
            // A result of 0 means that the switch had already cleared the cache and left nothing
            // for an explicit call.
            Assert.Equal(0, package.ClearUnusedCacheFiles());
        }
    }

    // The server sends half of the bundle and drops the connection (a resumed request too when rangeRequests).
    private void BreakOffHalfWay(BundleInfo bundle, bool rangeRequests)
        => Server.Hook = async (context, path, number) =>
        {
            // False leaves the request to the server's usual handling, true reports it as
            // answered. With rangeRequests false, a request that carries a Range header gets
            // through, so a resume can succeed even while the hook is set.
            if (!path.EndsWith(bundle.FileName, StringComparison.Ordinal) || (!rangeRequests && context.Request.Headers.Range.Count > 0))
            {
                return false;
            }

            // The path has to be relative, since Path.Combine drops the root in front of a rooted
            // one.
            var bytes = await File.ReadAllBytesAsync(Path.Combine(Server.RootDirectory, path));
            // The full length is announced although half is sent, so the client can tell that the
            // body is short: for 1001 bytes it is promised 1001 and gets 500.
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            // Flushed before the abort, or the half could still sit in a buffer and be lost with
            // the connection, leaving nothing to resume.
            await context.Response.Body.FlushAsync();
            context.Abort();
            return true;
        };

    /// <summary>
    /// Reads the manifest from the build output, not from the cache, so the version must have been
    /// built but need not be installed. File names are what the tests compare versions by.
    /// </summary>
    private HashSet<string> BundlesOf(string version)
        => ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(Project.BuildOutput, "DefaultPackage", $"DefaultPackage_{version}.manifest")))
            .Bundles.Select(b => b.FileName).ToHashSet();

    /// <summary>
    /// Updates to whatever the server publishes at that moment; the version argument is only
    /// checked, not requested. Call it before building the next version. The host is disposed on
    /// return, which leaves Data free for the test's own host.
    /// </summary>
    private async Task InstallAsync(string version, bool markGood = false)
    {
        using var test = new PackageTestHost(Project, Data);
        var package = await test.StartHostAsync(Server.Address);
        Assert.True((await test.UpdateAsync(package)).Succeeded);
        Assert.Equal(version, package.CurrentVersion);
        if (markGood)
        {
            package.MarkGood();
        }
    }
}
