/*
 * Drives downloads with two kinds of time: timeouts and retry delays follow a manual clock, while
 * the loopback server answers in real time. A server hook holds chosen responses open and releases
 * a semaphore for each, which tells the test that a request has really stalled. Only then does the
 * test move the clock, because moving it sooner could pass the deadline before the request is
 * waiting on it. Tests that are not about the stall watch switch it off, so that the jumps of the
 * clock do not trigger it.
 */
using Tovu.Tests.Shared;

namespace PackageSystem.Tests;

/// <summary>Timeouts, retry delays and time stamps on an injected clock, with a server that stalls.</summary>
public sealed class TimeoutTests : ServedProjectTests
{
    /// <summary>
    /// The trailing 123 ms lets the time stamp test see that milliseconds reach the query string.
    /// </summary>
    private readonly ManualTimeProvider _time = new(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123));
    /// <summary>
    /// Holds one permit for each stalled response that no test step has consumed yet.
    /// </summary>
    private readonly SemaphoreSlim _stalled = new(0);

    /// <summary>
    /// The hook returns false to leave a request to the server's normal answer and true once it has
    /// dealt with it. The number passed to the condition counts requests, with 1 as the first for a
    /// path.
    /// </summary>
    private void StallWhen(Func<string, int, bool> condition)
        => Server.Hook = async (context, path, number) =>
        {
            if (!condition(path, number))
            {
                return false;
            }

            // Headers are sent and flushed first, so the client has a response whose body never
            // comes. The wait ends when the client drops the request, and the empty continuation
            // absorbs that cancellation so the hook can still return true.
            await context.Response.StartAsync();
            await context.Response.Body.FlushAsync();
            _stalled.Release();
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            return true;
        };

    // These cases are about the per-file timeout and its retries: the stall watch (the fault table's business) is off.
    private PackageTestHost TimeoutHost()
    {
        var test = new PackageTestHost(Project, time: _time);
        test.Manager.Options.StallTimeout = TimeSpan.Zero;
        test.Manager.Options.MinimumBytesPerSecond = 0;
        return test;
    }

    /// <summary>
    /// Call this once per expected stall: it takes one permit, then jumps 61 s, just past the 60 s
    /// timeout the tests use.
    /// </summary>
    private void AdvanceAfterStall(PackageTestHost test)
    {
        Assert.True(test.Host.StepUntil(() => _stalled.CurrentCount > 0, TimeSpan.FromSeconds(10)));
        _stalled.Wait(0);
        _time.Advance(TimeSpan.FromSeconds(61));
    }

    [Fact]
    public async Task A_stalled_version_request_times_out_and_carries_the_clock_s_time_stamp()
    {
        StallWhen((path, _) => path.EndsWith(".version", StringComparison.Ordinal));
        using var test = TimeoutHost();
        var package = await test.StartHostAsync(Server.Address);
        var request = package.RequestVersionAsync(appendTimeStamp: true, timeoutSeconds: 60);
        AdvanceAfterStall(test);
        var result = await test.Pump(request);
        Assert.False(result.Succeeded);
        Assert.Contains("timed out after 60 s", result.Error);
        Assert.Equal("?t=1700000000123", Server.Requests.Single().Query);
    }

    [Fact]
    public async Task A_stalled_file_times_out_and_the_retry_finishes_it()
    {
        var firstBundle = true;
        // The exchange comes last so that only a bundle's first request can spend the flag. It is
        // atomic because several downloads may reach the hook at once, and just one of them may
        // stall.
        StallWhen((path, number) => path.EndsWith(".bundle", StringComparison.Ordinal) && number == 1 && Interlocked.Exchange(ref firstBundle, false));
        using var test = TimeoutHost();
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        var download = package.CreateDownloader(8, 1, 60).StartAsync();
        AdvanceAfterStall(test);
        Assert.True((await test.Pump(download)).Succeeded);
    }

    [Fact]
    public async Task A_file_that_stalls_on_every_try_fails_with_the_timeout()
    {
        StallWhen((path, _) => path.EndsWith(".bundle", StringComparison.Ordinal));
        using var test = TimeoutHost();
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        var downloader = package.CreateDownloader(1, 1, 60);
        var errors = new List<string>();
        downloader.OnError = (file, error) => errors.Add(file + ": " + error);
        var download = downloader.StartAsync();
        // One download at a time with one retry means two stalls per file, so three files would
        // need six jumps. Running them singly keeps a jump from timing out more than one file.
        for (var i = 0; i < 2 * downloader.TotalDownloadCount; i++)
        {
            AdvanceAfterStall(test);
        }

        var result = await test.Pump(download);
        Assert.False(result.Succeeded);
        // One error per file, not one per try: the first timeout of a file leads to a retry and is
        // not raised here.
        Assert.Equal(downloader.TotalDownloadCount, errors.Count);
        Assert.All(errors, e => Assert.EndsWith("no data for 60 s", e));
        Assert.Equal(0, downloader.CurrentDownloadCount);
    }

    [Fact]
    public async Task A_retry_waits_for_the_retry_delay_on_the_clock()
    {
        Server.Hook = (context, path, number) =>
        {
            if (path.EndsWith(".bundle", StringComparison.Ordinal) && number == 1)
            {
                context.Response.StatusCode = 503;
                return Task.FromResult(true);
            }

            return Task.FromResult(false);
        };
        Project.Build("1", pack: EPackMode.Folder);
        using var test = new PackageTestHost(Project, time: _time, retryDelay: TimeSpan.FromSeconds(5));
        // The clock races ahead of the real-time answers here; the stall watch would take that for a quiet server.
        test.Manager.Options.StallTimeout = TimeSpan.Zero;
        test.Manager.Options.MinimumBytesPerSecond = 0;
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        // A day of per-file timeout: the clock below races ahead of the real-time answers, and must not time them out.
        var downloader = package.CreateDownloader(int.MaxValue, 3, 86400);
        var download = downloader.StartAsync();
        int BundleRequests() => Server.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.True(test.Host.StepUntil(() => BundleRequests() == downloader.TotalDownloadCount, TimeSpan.FromSeconds(10)));
        // The clock has not moved since the failures, so these frames must not send any retry.
        test.Host.StepFrames(5);
        Assert.False(download.IsCompleted);
        Assert.Equal(downloader.TotalDownloadCount, BundleRequests());

        // The failed answers reach the client in real time, so keep the clock moving until every retry has gone out,
        // then let the retries finish without moving it further.
        Assert.True(test.Host.StepUntil(
            () =>
            {
                if (BundleRequests() < 2 * downloader.TotalDownloadCount)
                {
                    _time.Advance(TimeSpan.FromSeconds(5));
                }

                return download.IsCompleted;
            },
            TimeSpan.FromSeconds(20)));
        Assert.True((await download).Succeeded);
        // Two requests per bundle: the 503 and the retry that succeeded.
        Assert.Equal(2 * downloader.TotalDownloadCount, BundleRequests());
        Assert.DoesNotContain(test.Errors, e => e.Contains("download failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_cancelled_download_fails_and_keeps_nothing_half_done_in_the_cache()
    {
        StallWhen((path, _) => path.EndsWith(".bundle", StringComparison.Ordinal));
        // The clock is never advanced in this test, so the cancellation is what ends the download,
        // not a timeout.
        using var test = new PackageTestHost(Project, time: _time);
        var package = await test.StartHostAsync(Server.Address);
        await test.Pump(package.UpdateManifestAsync("1"));
        var downloader = package.CreateDownloader(2, 3, 60);
        var download = downloader.StartAsync();
        Assert.True(test.Host.StepUntil(() => _stalled.CurrentCount > 0, TimeSpan.FromSeconds(10)));
        downloader.Cancel();
        var result = await test.Pump(download);
        Assert.False(result.Succeeded);
        Assert.Contains("cancelled", result.Error);
        // Passes when the bundles folder was never created as well as when it exists but is empty.
        Assert.False(Directory.Exists(Path.Combine(package.CacheDirectory!, "bundles")) && Directory.EnumerateFiles(Path.Combine(package.CacheDirectory!, "bundles")).Any());
    }
}
