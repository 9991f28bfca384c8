using Tovu.Tests.Shared;

namespace PackageSystem.Tests.Faults;

/// <summary>
/// Downloads from nginx through the fault proxy, one planned fault sequence per case, host and fallback on two
/// mirror names. Every case: the byte count never goes down nor past the total; a success ends at the total with the
/// file in the cache, a failure names its kind.
/// </summary>
[Collection(nameof(FaultTableTests))]
public sealed class FaultTableTests : IClassFixture<NginxContent>
{
    private readonly NginxContent _content;

    /// <summary>Faults, further tries, the kind of the failure (null: success) and the seconds it takes on the client's clock.</summary>
    private static readonly (EFault[] Faults, int Retries, EDownloadErrorKind? Failure, int Seconds)[] Faults =
    [
        // One try: a fault on the host is mended by the fallback in the same try.
        ([EFault.DropMidFile], 0, null, 0),
        ([EFault.Stall], 0, null, 15),
        ([EFault.Silent], 0, null, 15),
        ([EFault.Trickle], 0, null, 30),
        ([EFault.Truncate], 0, null, 0),
        ([EFault.CorruptByte], 0, null, 0),
        ([EFault.ServiceUnavailable], 0, null, 0),
        ([EFault.NotFound], 0, null, 0),

        // A partial from a dropped transfer, then a bad answer to the range request: the partial goes, the file starts over.
        ([EFault.DropMidFile, EFault.RangeNotSatisfiable], 0, null, 0),
        ([EFault.DropMidFile, EFault.IgnoreRange], 0, null, 0),
        ([EFault.DropMidFile, EFault.WrongContentRange], 0, null, 0),
        ([EFault.DropMidFile, EFault.DropMidFile, EFault.CorruptByte], 1, null, 0),

        // Faults that outlast every try are reported by kind.
        (Enumerable.Repeat(EFault.ServiceUnavailable, 4).ToArray(), 1, EDownloadErrorKind.Network, 0),
        (Enumerable.Repeat(EFault.CorruptByte, 4).ToArray(), 1, EDownloadErrorKind.Integrity, 0),
        (Enumerable.Repeat(EFault.NotFound, 2).ToArray(), 0, EDownloadErrorKind.NotFound, 0),
        ([EFault.DropMidFile, EFault.Stall], 0, EDownloadErrorKind.Stalled, 15),

        // A server that stalls is not asked again in the same download: with the launch's three retries, a quiet or
        // trickling pair of mirrors fails after one stall each (15 s without a byte, 30 s under 1 KiB/s).
        ([EFault.Silent, EFault.Silent], 3, EDownloadErrorKind.Stalled, 30),
        ([EFault.Stall, EFault.Silent], 3, EDownloadErrorKind.Stalled, 30),
        ([EFault.Trickle, EFault.Trickle], 3, EDownloadErrorKind.Stalled, 60),
    ];

    public FaultTableTests(NginxContent content) => _content = content;

    /// <summary>Each fault case against a large bundle (streamed through its partial file) and a small one (received whole).</summary>
    public static TheoryData<EFault[], int, EDownloadErrorKind?, int, bool> Cases
    {
        get
        {
            var cases = new TheoryData<EFault[], int, EDownloadErrorKind?, int, bool>();
            foreach (var small in new[] { false, true })
            {
                foreach (var (faults, retries, failure, seconds) in Faults)
                {
                    cases.Add(faults, retries, failure, seconds, small);
                }
            }

            return cases;
        }
    }


    [NginxTheory]
    [MemberData(nameof(Cases))]
    public async Task A_fault_never_breaks_the_cache_or_the_progress(EFault[] faults, int retries, EDownloadErrorKind? failure, int seconds, bool small)
    {
        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        using var test = new PackageTestHost(_content.Project, time: time);
        var proxy = _content.Proxy;
        Assert.True(SpinWait.SpinUntil(() => proxy.Stalled == 0 && proxy.Trickling == 0, TimeSpan.FromSeconds(5)), "a request of the last case is still held");
        var package = await test.StartHostAsync(proxy.Host, proxy.Fallback);
        Assert.True((await test.Pump(package.UpdateManifestAsync("1"))).Succeeded);
        var target = small ? _content.SmallTarget : _content.Target;
        proxy.Plan(target.FileName, faults);

        var downloader = package.CreateDownloader(int.MaxValue, retries, 60);
        var progress = new List<long>();
        var errors = new List<(string File, string Error)>();
        downloader.OnProgress = (_, _, total, current) => progress.Add(current);
        downloader.OnError = (file, error) => errors.Add((file, error));
        var started = time.GetUtcNow();
        var run = downloader.StartAsync();

        Drive(test, package, run);

        Assert.Equal(seconds, (time.GetUtcNow() - started).TotalSeconds);
        var result = (DownloadResult)await run;
        Assert.Equal(failure == null, result.Succeeded);
        Assert.Equal(progress.Order().ToList(), progress);
        Assert.All(progress, p => Assert.InRange(p, 0, downloader.TotalDownloadBytes));
        Assert.False(File.Exists(package.PartPath(target)) && new FileInfo(package.PartPath(target)).Length > target.Size);
        if (failure == null)
        {
            Assert.Equal(downloader.TotalDownloadBytes, progress[^1]);
            Assert.Equal("1", package.CurrentVersion);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Project.BuildOutput, "DefaultPackage", target.FileName)), File.ReadAllBytes(package.CachePath(target)));
            Assert.Empty(errors);
        }
        else
        {
            Assert.Equal(failure, result.ErrorKind);
            var error = Assert.Single(result.Errors);
            Assert.Equal((target.FileName, failure.Value), (error.FileName, error.Kind));
            Assert.Contains(_content.Proxy.Address, error.Server);
            var reported = Assert.Single(errors);
            Assert.Equal(target.FileName, reported.File);
            Assert.Contains(failure.Value.ToString(), reported.Error);
            Assert.Contains(error.Server, reported.Error);
            Assert.False(File.Exists(package.CachePath(target)));
            Assert.Equal(string.Empty, package.CurrentVersion);
        }
    }

    /// <summary>Runs <paramref name="run"/> to its end, moving the client's clock as the proxy holds its requests.</summary>
    private void Drive(PackageTestHost test, ResourcePackage package, Task run)
    {
        var time = test.Time!;
        var proxy = _content.Proxy;
        // The clock moves only while the target's transfer is the one in flight, is held by the proxy and has taken
        // every byte the proxy sent it (a byte taken while the clock moves would be stamped with the moved time): a
        // second a drop for a trickle, the stall limit at once for a quiet server; a transfer whose watch fired is
        // waited for until the proxy sees the client go, and the next one until it has a watch of its own.
        var activity = package.Manager.Activity;
        bool Held()
        {
            if (proxy.Stalled == 0 && proxy.Trickling == 0)
            {
                return false;
            }

            var (watching, bytes) = activity.Watching();
            return watching == 1 && activity.InFlight == 1 && bytes >= proxy.HeldBytes;
        }

        while (!run.IsCompleted)
        {
            Assert.True(test.Host.StepUntil(() => run.IsCompleted || Held(), TimeSpan.FromSeconds(20)), "the download hung");
            if (run.IsCompleted)
            {
                break;
            }

            var (stalls, released) = (activity.Stalls, proxy.Released);
            if (proxy.Trickling > 0)
            {
                var received = activity.ReceivedBytes;
                proxy.Drip();
                Assert.True(test.Host.StepUntil(() => activity.ReceivedBytes > received, TimeSpan.FromSeconds(5)), "the drop did not arrive");
                time.Advance(TimeSpan.FromSeconds(1));
            }
            else
            {
                time.Advance(TimeSpan.FromSeconds(15));
            }

            if (activity.Stalls > stalls)
            {
                Assert.True(test.Host.StepUntil(() => proxy.Released > released, TimeSpan.FromSeconds(5)), "the proxy did not see the client go");
            }
        }

    }

    /// <summary>The small requests (version, manifest) against a quiet or trickling server: each mirror once, then the kind.</summary>
    public static TheoryData<string, EFault[], EDownloadErrorKind?, int> SmallRequestCases => new()
    {
        { "DefaultPackage.version", new[] { EFault.Silent }, null, 15 },
        { "DefaultPackage.version", new[] { EFault.Silent, EFault.Silent }, EDownloadErrorKind.Stalled, 30 },
        { "DefaultPackage_1.manifest", new[] { EFault.Trickle }, null, 30 },
        { "DefaultPackage_1.manifest", new[] { EFault.Trickle, EFault.Trickle }, EDownloadErrorKind.Stalled, 60 },
        { "DefaultPackage_1.manifest", new[] { EFault.Stall, EFault.ServiceUnavailable }, EDownloadErrorKind.Stalled, 15 },
    };

    [NginxTheory]
    [MemberData(nameof(SmallRequestCases))]
    public async Task A_quiet_or_trickling_server_fails_a_small_request_as_stalled_after_one_stall_per_mirror(string file, EFault[] faults, EDownloadErrorKind? failure, int seconds)
    {
        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        using var test = new PackageTestHost(_content.Project, time: time);
        var proxy = _content.Proxy;
        Assert.True(SpinWait.SpinUntil(() => proxy.Stalled == 0 && proxy.Trickling == 0, TimeSpan.FromSeconds(5)), "a request of the last case is still held");
        var package = await test.StartHostAsync(proxy.Host, proxy.Fallback);
        proxy.Plan(file, faults);
        var started = time.GetUtcNow();

        OperationResult result;
        if (file.EndsWith(".version", StringComparison.Ordinal))
        {
            var request = package.RequestVersionAsync(true, 60);
            Drive(test, package, request);
            result = await request;
        }
        else
        {
            var update = package.UpdateManifestAsync("1", true, 60);
            Drive(test, package, update);
            result = await update;
        }

        Assert.Equal(seconds, (time.GetUtcNow() - started).TotalSeconds);
        Assert.Equal((failure == null, failure), (result.Succeeded, result.ErrorKind));
        if (failure != null)
        {
            Assert.Contains("stalled: ", result.Error);
        }
    }

    [NginxFact]
    public async Task A_dropped_transfer_resumes_on_the_fallback_with_a_range_request()
    {
        using var test = new PackageTestHost(_content.Project);
        var package = await test.StartHostAsync(_content.Proxy.Host, _content.Proxy.Fallback);
        Assert.True((await test.Pump(package.UpdateManifestAsync("1"))).Succeeded);
        var target = _content.Target;
        _content.Proxy.Plan(target.FileName, new[] { EFault.DropMidFile });
        var before = _content.Proxy.Requests.Count;

        Assert.True((await test.Pump(package.CreateDownloader(int.MaxValue, 0, 60).StartAsync())).Succeeded);

        var tries = _content.Proxy.Requests.Skip(before).Where(r => r.Path.EndsWith(target.FileName, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, tries.Count);
        Assert.Equal(("host", (string?)null), (tries[0].Mirror, tries[0].Range));
        Assert.Equal("fallback", tries[1].Mirror);
        Assert.Matches(@"^bytes=[1-9]\d*-$", tries[1].Range);
    }
}
