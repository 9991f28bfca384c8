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

    public FaultTableTests(NginxContent content) => _content = content;

    public static TheoryData<EFault[], int, EDownloadErrorKind?> Cases => new()
    {
        // One try: a fault on the host is mended by the fallback in the same try.
        { new[] { EFault.DropMidFile }, 0, null },
        { new[] { EFault.Stall }, 0, null },
        { new[] { EFault.Truncate }, 0, null },
        { new[] { EFault.CorruptByte }, 0, null },
        { new[] { EFault.ServiceUnavailable }, 0, null },
        { new[] { EFault.NotFound }, 0, null },

        // A partial from a dropped transfer, then a bad answer to the range request: the partial goes, the file starts over.
        { new[] { EFault.DropMidFile, EFault.RangeNotSatisfiable }, 0, null },
        { new[] { EFault.DropMidFile, EFault.IgnoreRange }, 0, null },
        { new[] { EFault.DropMidFile, EFault.WrongContentRange }, 0, null },
        { new[] { EFault.DropMidFile, EFault.DropMidFile, EFault.CorruptByte }, 1, null },

        // Faults that outlast every try are reported by kind.
        { Enumerable.Repeat(EFault.ServiceUnavailable, 4).ToArray(), 1, EDownloadErrorKind.Network },
        { Enumerable.Repeat(EFault.CorruptByte, 4).ToArray(), 1, EDownloadErrorKind.Integrity },
        { Enumerable.Repeat(EFault.NotFound, 2).ToArray(), 0, EDownloadErrorKind.NotFound },
        { new[] { EFault.DropMidFile, EFault.Stall }, 0, EDownloadErrorKind.Network },
    };

    [NginxTheory]
    [MemberData(nameof(Cases))]
    public async Task A_fault_never_breaks_the_cache_or_the_progress(EFault[] faults, int retries, EDownloadErrorKind? failure)
    {
        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        using var test = new PackageTestHost(_content.Project, time: time);
        var package = await test.StartHostAsync(_content.Proxy.Host, _content.Proxy.Fallback);
        Assert.True((await test.Pump(package.UpdateManifestAsync("1"))).Succeeded);
        var target = _content.Target;
        _content.Proxy.Plan(target.FileName, faults);

        var downloader = package.CreateDownloader(int.MaxValue, retries, 60);
        var progress = new List<long>();
        var errors = new List<(string File, string Error)>();
        downloader.OnProgress = (_, _, total, current) => progress.Add(current);
        downloader.OnError = (file, error) => errors.Add((file, error));
        var run = downloader.StartAsync();
        while (!run.IsCompleted)
        {
            // A stalled transfer ends when its stall timeout passes on the package's clock.
            Assert.True(test.Host.StepUntil(() => run.IsCompleted || _content.Proxy.Stalled > 0, TimeSpan.FromSeconds(20)), "the download hung");
            if (_content.Proxy.Stalled > 0)
            {
                // Then wait for the proxy to see the client go, so the next transfer's clock is not moved as well; a
                // stall that outlives this was reached before the client's last read and needs one more move.
                time.Advance(TimeSpan.FromSeconds(61));
                test.Host.StepUntil(() => run.IsCompleted || _content.Proxy.Stalled == 0, TimeSpan.FromSeconds(3));
            }
        }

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
