namespace PackageSystem;

/// <summary>
/// Downloads the bundles a package version needs and does not have yet. Files run in parallel up to a limit, each
/// with its own tries and stall timeout, alternating between the host and the fallback server. Progress and error
/// callbacks come on the main thread.
/// </summary>
public sealed class Downloader
{
    private readonly ResourcePackage _package;
    private readonly LoadedManifest? _target;
    private readonly IReadOnlyList<BundleInfo> _files;
    private readonly int _maxConcurrency;
    private readonly int _retryCount;
    private readonly int _timeoutSeconds;
    private readonly CancellationTokenSource _cancel = new();
    private long _currentBytes;
    private int _currentCount;
    private int _progressPosted;
    private Task<OperationResult>? _run;

    internal Downloader(ResourcePackage package, LoadedManifest? target, IReadOnlyList<BundleInfo> files, int maxConcurrency, int retryCount, int timeoutSeconds)
    {
        _package = package;
        _target = target;
        _files = files;
        _maxConcurrency = Math.Max(1, maxConcurrency);
        _retryCount = Math.Max(0, retryCount);
        _timeoutSeconds = timeoutSeconds;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    /// <summary>Progress: total files, files done, total bytes, bytes done; called on the main thread.</summary>
    public DownloadProgressHandler? OnProgress { get; set; }

    /// <summary>A file that failed after all its tries; called on the main thread.</summary>
    public DownloadErrorHandler? OnError { get; set; }

    /// <summary>The files to fetch.</summary>
    public IReadOnlyList<BundleInfo> Files => _files;

    /// <summary>Number of files to fetch.</summary>
    public int TotalDownloadCount => _files.Count;

    /// <summary>Bytes to fetch.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files fetched so far.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    /// <summary>Bytes fetched so far.</summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);

    /// <summary>Starts the download (once; later calls return the same task). Completes on the main thread.</summary>
    public Task<OperationResult> StartAsync()
    {
        _run ??= MainThread.Run(_package.Manager.Host, RunAllAsync, FinishOnMainThread);
        return _run;
    }

    /// <summary>Stops the download; files already in the cache stay, partial files resume next time.</summary>
    public void Cancel() => _cancel.Cancel();

    private async Task<List<(string File, string Error)>> RunAllAsync()
    {
        var failures = new List<(string, string)>();
        using var gate = new SemaphoreSlim(_maxConcurrency);
        var tasks = _files.Select(async file =>
        {
            await gate.WaitAsync(_cancel.Token).ConfigureAwait(false);
            try
            {
                var error = await DownloadFileAsync(file).ConfigureAwait(false);
                if (error != null)
                {
                    lock (failures)
                    {
                        failures.Add((file.FileName, error));
                    }

                    var host = _package.Manager.Host;
                    host.Post(() => OnError?.Invoke(file.FileName, error));
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        try
        {
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            failures.Add((string.Empty, "the download was cancelled"));
        }

        return failures;
    }

    private async Task<string?> DownloadFileAsync(BundleInfo file)
    {
        var download = new FileDownload(_package.Manager.Http, _package.Manager.Options.TimeProvider);
        long reported = 0;
        void Progress(long delta)
        {
            reported += delta;
            Interlocked.Add(ref _currentBytes, delta);
            PostProgress();
        }

        var error = string.Empty;
        for (var attempt = 0; attempt <= _retryCount; attempt++)
        {
            if (attempt > 0 && _package.Manager.Options.RetryDelay > TimeSpan.Zero)
            {
                await Task.Delay(_package.Manager.Options.RetryDelay, _package.Manager.Options.TimeProvider, _cancel.Token).ConfigureAwait(false);
            }

            try
            {
                var url = _package.Network!.Content.Url(_package.Network.Content.ServerFor(attempt), file.FileName);
                await download.RunAsync(url, file, _package.PartPath(file), _package.CachePath(file), _timeoutSeconds, Progress, _cancel.Token).ConfigureAwait(false);

                // Bytes resumed from an earlier session were never reported; count them now.
                Interlocked.Add(ref _currentBytes, file.Size - reported);
                Interlocked.Increment(ref _currentCount);
                PostProgress();
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
        }

        return error;
    }

    private void PostProgress()
    {
        // Coalesced: at most one progress callback waits for the next frame.
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            _package.Manager.Host.Post(() =>
            {
                Volatile.Write(ref _progressPosted, 0);
                OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
            });
        }
    }

    private OperationResult FinishOnMainThread(List<(string File, string Error)> failures)
    {
        OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
        if (failures.Count == 0)
        {
            var switchError = _package.OnDownloadSucceeded(_target);
            if (switchError == null)
            {
                return OperationResult.Success;
            }

            _package.Manager.Logger.Error($"{_package.Name}: {switchError}");
            return OperationResult.Failure(switchError);
        }

        var text = string.Join("; ", failures.Select(f => f.File.Length == 0 ? f.Error : $"{f.File}: {f.Error}"));
        _package.Manager.Logger.Error($"{_package.Name}: download failed: {text}");
        return OperationResult.Failure(text);
    }
}
