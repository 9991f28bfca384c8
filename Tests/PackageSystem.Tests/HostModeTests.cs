/*
 * Exercises a package whose files arrive over HTTP: staging and activating versions, resuming and
 * verifying transfers, falling back to a second server, refusing bad versions and manifests, and
 * cleaning the cache. The base class supplies Project, already built as version 1, and Server,
 * which serves its output; tests rebuild or alter files before or between steps. A test makes a
 * PackageTestHost, starts a package on it and passes its tasks through Pump, which steps frames
 * until they finish. Results are judged from the package's state, the requests the server recorded
 * and the files in the cache folder.
 */
using GameHost;

namespace PackageSystem.Tests;

/// <summary>Build, serve, version, manifest, download, load, release, unload, against a real loopback server.</summary>
public sealed class HostModeTests : ServedProjectTests
{
    [Fact]
    public async Task Whole_road_from_build_to_unload()
    {
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        // The data folder is new, so initialising activates nothing; that takes a manifest update
        // and a finished download.
        Assert.Equal(string.Empty, package.CurrentVersion);

        var version = await test.Pump(package.RequestVersionAsync());
        Assert.Equal("1", version.Version);
        // Single also requires that exactly one version request was sent. The query has to be t=
        // and thirteen digits, with nothing after them.
        Assert.Matches(@"^\?t=\d{13}$", Server.Requests.Single(r => r.Path.EndsWith(".version", StringComparison.Ordinal)).Query);

        // Staged until its files are in: the package has no active version before then.
        Assert.True((await test.Pump(package.UpdateManifestAsync("1"))).Succeeded);
        Assert.Equal((string.Empty, "1"), (package.CurrentVersion, package.StagedVersion));
        Assert.False(package.Contains(SampleProject.Res + "Config/Items"));

        // The first two arguments are the concurrency limit and the retry count, as UpdateAsync
        // passes them. The downloader works from the staged manifest, and with an empty cache all
        // five bundles are counted.
        var downloader = package.CreateDownloader(int.MaxValue, 3, 60);
        Assert.Equal(5, downloader.TotalDownloadCount);
        Assert.Equal(package.StagedManifest!.Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        var progress = new List<(int Count, long Bytes)>();
        // Both pairs arrive with the total first and the current value second; only the current
        // values are kept for the checks below.
        downloader.OnProgress = (total, count, totalBytes, bytes) =>
        {
            Assert.True(test.Host.IsMainThread);
            progress.Add((count, bytes));
        };
        Assert.True((await test.Pump(downloader.StartAsync())).Succeeded);
        // No separate activation call exists in this sequence: finishing the download is what
        // moves version 1 from staged to current.
        Assert.Equal(("1", string.Empty), (package.CurrentVersion, package.StagedVersion));
        Assert.True(package.Contains(SampleProject.Res + "Config/Items"));
        Assert.Equal((5, downloader.TotalDownloadBytes), progress[^1]);
        // OrderBy is stable, so equal byte counts keep their order and the lists differ only if
        // the count ever drops: 10, 10, 25 passes, 10, 25, 20 fails.
        Assert.Equal(progress.OrderBy(p => p.Bytes).ToList(), progress);

        // Two handles on one asset are requested before a frame runs. They have to share one load:
        // pumping only the second must also complete the first, and both must give the same
        // object.
        var first = package.LoadAssetAsync<TextAsset>(Items);
        var second = package.LoadAssetAsync<TextAsset>(SampleProject.Res + "Config/Items");
        Assert.False(first.IsDone);
        await test.Pump(second.Task);
        Assert.Equal("items v1", first.GetAsset<TextAsset>()!.Text);
        var loaded = first.AssetObject;
        Assert.Same(loaded, second.AssetObject);

        first.Release();
        // A repeated Release on one handle must not count twice. If it did, it would use up the
        // hold of the second handle, and the unload below would return 1 and take away an asset
        // still in use.
        first.Release();
        Assert.Null(first.AssetObject);
        Assert.Equal(0, package.UnloadUnusedAssets());
        second.Release();
        // With the last handle released the asset becomes unloadable, but it stays loaded until
        // this call removes it.
        Assert.Equal(1, package.UnloadUnusedAssets());
        Assert.Equal(0, package.LoadedAssetCount);

        var again = await test.LoadAsync<TextAsset>(package, Items);
        // A different object with the same text shows that the unload really dropped the first one
        // and the load read the bundle again.
        Assert.NotSame(loaded, again);
        Assert.Equal("items v1", again!.Text);

        var atlas = await test.LoadAsync<SpriteAtlas>(package, SampleProject.Res + "UI/Icons");
        Assert.Equal(2, atlas!.SpriteCount);
        Assert.Equal(2, (await test.LoadAsync<Texture>(package, SampleProject.Res + "UI/Logo.png"))!.Height);
        Assert.Equal(2, (await test.LoadAsync<FontAsset>(package, SampleProject.Res + "Fonts/Main"))!.Faces.Count);
        Assert.Empty(test.Errors);
    }

    [Fact]
    public async Task A_new_version_downloads_only_what_changed_and_survives_a_restart()
    {
        // A fixed folder replaces the random default, so that the second host opens the cache the
        // first one filled.
        var data = Path.Combine(Project.Root, "data-restart");
        using (var test = new PackageTestHost(Project, data))
        {
            var package = await test.StartHostAsync(Server.Address);
            Assert.True((await test.UpdateAsync(package)).Succeeded);
            Project.Write("Config/Items.bytes", "items v2");
            Project.Build("2");

            Assert.True((await test.Pump(package.UpdateManifestAsync((await test.Pump(package.RequestVersionAsync())).Version))).Succeeded);
            var downloader = package.CreateDownloader(4, 3, 60);
            // Only the bundle holding Items changed between the builds; the other four of the five
            // are already cached under version 1 and are reused.
            Assert.Equal(1, downloader.TotalDownloadCount);
            Assert.True((await test.Pump(downloader.StartAsync())).Succeeded);
            Assert.Equal("items v2", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }

        // Stopping the server and giving the next session a dead address means that whatever it
        // loads can only come from disk. Assigning a new one keeps Server pointing at a running
        // server for the rest of the test.
        await Server.DisposeAsync();
        Server = await ContentServer.StartAsync(Project.BuildOutput);
        using (var test = new PackageTestHost(Project, data))
        {
            var package = await test.StartHostAsync(ContentServer.DeadAddress());
            Assert.Equal("2", package.CurrentVersion);
            // The cached version 2 is complete, so a downloader made without any manifest update
            // finds nothing missing.
            Assert.Equal(0, package.CreateDownloader(1, 0, 60).TotalDownloadCount);
            Assert.Equal("items v2", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
        }
    }

    [Fact]
    public async Task An_interrupted_transfer_resumes_with_a_range_request()
    {
        // The 512 KiB blob is meant to make its bundle the largest, which is how MaxBy finds it.
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3.
        File.WriteAllBytes(Project.AssetPath("Big/Blob.bytes"), Enumerable.Range(0, 512 * 1024).Select(i => (byte)(i * 7)).ToArray());
        var bundle = Project.Build("1").Manifest.Bundles.MaxBy(b => b.Size)!;
        // Returning true means the hook has answered the request itself; false leaves it to the
        // server. The number counts requests per path: version and manifest requests come earlier,
        // yet the first bundle request still has number 1.
        Server.Hook = async (context, path, number) =>
        {
            if (number == 1 && path.EndsWith(bundle.FileName, StringComparison.Ordinal))
            {
                // The full length is announced but half is sent, so the client sees a broken
                // transfer and not a short, complete file. The flush pushes that half out before
                // the abort; without it there might be nothing to resume from.
                context.Response.ContentLength = bundle.Size;
                var bytes = await File.ReadAllBytesAsync(Path.Combine(Server.RootDirectory, path));
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
                return true;
            }

            return false;
        };

        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        Assert.True((await test.UpdateAsync(package)).Succeeded);
        var ranges = Server.Requests.Where(r => r.Path.EndsWith(bundle.FileName, StringComparison.Ordinal)).Select(r => r.Range).ToList();
        Assert.Equal(2, ranges.Count);
        Assert.Null(ranges[0]);
        // How much arrived before the abort can vary, so the pattern asks only for a start above
        // zero and an open end.
        Assert.Matches(@"^bytes=[1-9]\d*-$", ranges[1]);
        // Comparing whole files catches a resume that repeats or skips bytes at the joint. The
        // part file must be gone once the bundle is in the cache.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Server.RootDirectory, "DefaultPackage", bundle.FileName)), File.ReadAllBytes(package.CachePath(bundle)));
        Assert.False(File.Exists(package.PartPath(bundle)));
    }

    [Fact]
    public async Task A_part_left_by_an_earlier_session_is_resumed_and_counted()
    {
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        // The order matters: the manifest must be staged before the bundle and its part path are
        // known, and the part must be on disk before the downloader is created, because its counts
        // already include those bytes.
        var bundle = package.StagedManifest!.Bundles.MaxBy(b => b.Size)!;
        var whole = File.ReadAllBytes(Path.Combine(Project.BuildOutput, "DefaultPackage", bundle.FileName));
        Directory.CreateDirectory(Path.GetDirectoryName(package.PartPath(bundle))!);
        File.WriteAllBytes(package.PartPath(bundle), whole[..30]);

        var downloader = package.CreateDownloader(8, 0, 60);
        // With a total of T bytes, 30 are present and T - 30 remain. Progress starts at 30 before
        // the download is even started, so a progress bar does not begin at zero and jump.
        Assert.Equal((30, downloader.TotalDownloadBytes - 30), (downloader.PresentBytes, downloader.RemainingDownloadBytes));
        Assert.Equal(30, downloader.CurrentDownloadBytes);
        var progress = new List<long>();
        downloader.OnProgress = (_, _, _, bytes) => progress.Add(bytes);
        Assert.True((await test.Pump(downloader.StartAsync())).Succeeded);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(progress.Order().ToList(), progress);
        Assert.All(progress, p => Assert.InRange(p, 30, downloader.TotalDownloadBytes));
        // Bytes 0 to 29 are on disk, so the first missing offset is 30. Restarting from zero would
        // also produce a correct file; only the recorded range tells the two apart.
        Assert.Contains(Server.Requests, r => r.Path.EndsWith(bundle.FileName, StringComparison.Ordinal) && r.Range == "bytes=30-");
        Assert.Equal(whole, File.ReadAllBytes(package.CachePath(bundle)));
    }

    /// <summary>
    /// With 1, the first response is corrupt and the retry is clean. With 100, the hook outlasts
    /// all attempts the downloader is allowed, so the bundle cannot succeed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(100, false)]
    public async Task A_corrupted_file_never_enters_the_cache(int corruptRequests, bool succeeds)
    {
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        var bundle = package.StagedManifest!.Bundles[0];
        Server.Hook = async (context, path, number) =>
        {
            if (number > corruptRequests || !path.EndsWith(bundle.FileName, StringComparison.Ordinal))
            {
                return false;
            }

            var bytes = await File.ReadAllBytesAsync(Path.Combine(Server.RootDirectory, path));
            // Flipping the bits of the last byte keeps the length unchanged, so a size check would
            // pass and only the digest can reveal the damage.
            bytes[^1] ^= 0xFF;
            await context.Response.Body.WriteAsync(bytes);
            return true;
        };

        var downloader = package.CreateDownloader(8, 2, 60);
        var errors = new List<(string File, string Error)>();
        downloader.OnError = (file, error) => errors.Add((file, error));
        var result = await test.Pump(downloader.StartAsync());

        Assert.Equal(succeeds, result.Succeeded);
        // Two retries allow 1 + 2 = 3 requests. The recovering case stops after the second, which
        // is the first clean one.
        Assert.Equal(succeeds ? 2 : 3, Server.CountOf(bundle.FileName));
        Assert.Equal(succeeds, File.Exists(package.CachePath(bundle)));
        // The part file must go in both cases: kept after a digest failure, it would be resumed
        // with the damaged bytes still in it.
        Assert.False(File.Exists(package.PartPath(bundle)));
        if (!succeeds)
        {
            // Three failed attempts yield one OnError call, so the callback reports a file that
            // was given up and not each try.
            Assert.Equal(bundle.FileName, Assert.Single(errors).File);
            Assert.Contains("digest mismatch", errors[0].Error);
            // One bad bundle does not stop the other four of five, but it does block activation:
            // version 1 stays staged.
            Assert.Equal(4, downloader.CurrentDownloadCount);
            Assert.Equal((string.Empty, "1"), (package.CurrentVersion, package.StagedVersion));
        }
        else
        {
            Assert.Equal("1", package.CurrentVersion);
        }
    }

    [Fact]
    public async Task A_server_that_is_down_falls_back()
    {
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(ContentServer.DeadAddress(), Server.Address);
        // The retry count reaches only the downloader. The version and manifest requests take no
        // such number and have to find the fallback server by themselves.
        var result = await test.UpdateAsync(package, retries: 1);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
    }

    [Fact]
    public async Task Both_servers_down_is_a_failure_with_the_reason()
    {
        using var test = new PackageTestHost(Project);
        var dead = ContentServer.DeadAddress();
        // The fallback is a path below the same dead address, so neither can answer. The error
        // check for that address therefore matches whichever of the two the message names.
        var package = await test.StartHostAsync(dead, dead + "/other");
        var version = await test.Pump(package.RequestVersionAsync());
        Assert.False(version.Succeeded);
        Assert.Contains(dead, version.Error);
        Assert.Contains(test.Errors, e => e.Contains("version request failed", StringComparison.Ordinal));
        // The manifest is requested directly, since no version came back to pass on. It too must
        // report failure as a result and leave no version active.
        var manifest = await test.Pump(package.UpdateManifestAsync("1"));
        Assert.False(manifest.Succeeded);
        Assert.Equal(string.Empty, package.CurrentVersion);
    }

    [Theory]
    [InlineData("../../etc/passwd", "not a valid version")]
    [InlineData("1 2", "not a valid version")]
    public async Task A_bad_version_from_the_server_is_refused(string served, string error)
    {
        // The served text replaces the version file after the build. A version becomes part of
        // file names such as DefaultPackage_1.manifest, so text with path separators or spaces has
        // to be refused, and as a failed result, not an exception.
        File.WriteAllText(Path.Combine(Project.BuildOutput, "DefaultPackage", "DefaultPackage.version"), served);
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        var version = await test.Pump(package.RequestVersionAsync());
        Assert.False(version.Succeeded);
        Assert.Contains(error, version.Error);
    }

    [Fact]
    public async Task An_oversized_version_file_is_refused()
    {
        // The text is digits only, so its length is what must be refused, and the error has to say
        // so.
        File.WriteAllText(Path.Combine(Project.BuildOutput, "DefaultPackage", "DefaultPackage.version"), new string('1', 5000));
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        Assert.Contains("larger than", (await test.Pump(package.RequestVersionAsync())).Error);
    }

    [Fact]
    public async Task A_manifest_of_another_version_is_refused()
    {
        Project.Build("2");
        var folder = Path.Combine(Project.BuildOutput, "DefaultPackage");
        // Version 2's manifest is served under version 1's file name, so only the content can show
        // the mismatch.
        File.Copy(Path.Combine(folder, "DefaultPackage_2.manifest"), Path.Combine(folder, "DefaultPackage_1.manifest"), overwrite: true);
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        var result = await test.Pump(package.UpdateManifestAsync("1"));
        Assert.False(result.Succeeded);
        Assert.Contains("not 'DefaultPackage' 1", result.Error);
        // A refused manifest must not be left in the cache folder, where it would sit under the
        // name of a version it does not describe.
        Assert.False(File.Exists(Path.Combine(package.CacheDirectory!, "manifests", "DefaultPackage_1.manifest")));
    }

    [Fact]
    public async Task Downloads_respect_the_concurrency_limit()
    {
        // Packing by file yields nine bundles instead of five, enough to queue behind a limit of
        // two.
        Project.Build("1", pack: EPackMode.File);
        // The delay keeps transfers open long enough to overlap; without it they might finish one
        // by one and never test the limit.
        Server.BundleDelay = TimeSpan.FromMilliseconds(30);
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        Assert.True((await test.UpdateAsync(package, maxConcurrency: 2)).Succeeded);
        Assert.Equal(9, Server.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        // The lower bound only shows that something was transferred. The test does not demand that
        // two transfers ever overlap, only that there are never three.
        Assert.InRange(Server.MaxInFlight, 1, 2);
    }

    [Fact]
    public async Task Operations_before_initialisation_and_unknown_packages_throw()
    {
        using var test = new PackageTestHost(Project);
        var package = test.Manager.CreatePackage("DefaultPackage");
        // Loading too early throws from the call itself and gives no handle to wait on.
        Assert.Throws<PackageException>(() => package.LoadAssetAsync<TextAsset>(Items));
        Assert.Throws<PackageException>(() => test.Manager.CreatePackage("DefaultPackage"));
        Assert.Contains("'Nope' does not exist", Assert.Throws<PackageException>(() => test.Manager.GetPackage("Nope")).Message);
        // Assert.Throws needs the exact type, so a malformed name must raise the format exception
        // and not the general one used for a duplicate name.
        Assert.Throws<PackageFormatException>(() => test.Manager.CreatePackage("../x"));
        await test.Pump(package.InitializeAsync(new HostParameters { DefaultHostServer = Server.Address, AllowUnsigned = true }));
        // The call stands outside the lambda, so the refusal must come through the returned task.
        // It is awaited without Pump and therefore has to fail without any frame being run.
        var again = package.InitializeAsync(new HostParameters { AllowUnsigned = true });
        await Assert.ThrowsAsync<PackageException>(() => again);
    }

    [Fact]
    public async Task A_switch_removes_the_cache_files_only_the_old_version_used()
    {
        using var test = new PackageTestHost(Project);
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        Assert.True((await test.Pump(package.CreateDownloader(8, 0, 60).StartAsync())).Succeeded);
        Assert.Equal("items v1", (await test.LoadAsync<TextAsset>(package, Items))!.Text);

        // The switch to 2 removes the one bundle only version 1 used; nothing is left to clear by hand.
        Project.Write("Config/Items.bytes", "items v2");
        Project.Build("2");
        Assert.True((await test.UpdateAsync(package)).Succeeded);
        Assert.Equal(0, package.ClearUnusedCacheFiles());
        // Four bundles carried over from version 1 plus the new one make five; a leftover from the
        // old version would make six.
        Assert.Equal(5, Directory.GetFiles(Path.Combine(package.CacheDirectory!, "bundles")).Length);
        Assert.Equal("items v2", (await test.LoadAsync<TextAsset>(package, Items))!.Text);
    }
}
