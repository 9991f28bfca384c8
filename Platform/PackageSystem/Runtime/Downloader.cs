namespace PackageSystem;

/// <summary>
/// Downloads the bundles a package version needs and does not have yet. Files run in parallel up to a limit (the
/// caller's, never more than <see cref="PackageManagerOptions.MaxConnectionsPerServer"/>); each try of a file asks
/// the host server and then the fallback, and a file gets its further tries after a pause. A server that stalls is
/// left out of the rest of the download, so a quiet or trickling server costs one stall per server, not one per try.
/// Bytes already on disk from an earlier run count from the start, and the byte count never goes down. Progress and
/// error callbacks come on the main thread.
/// </summary>
public sealed class Downloader
{
    private readonly PackageManager _manager;
    private readonly string _name;
    private readonly StartedPackage _started;
    private readonly LoadedManifest? _target;
    private readonly IReadOnlyList<BundleInfo> _files;
    private readonly DownloadProgress _progress;
    private readonly int _maxConcurrency;
    private readonly int _retryCount;
    private readonly int _timeoutSeconds;
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<DownloadError> _errors = new();
    private int _next;
    private Task<OperationResult>? _run;

    internal Downloader(PackageManager manager, string name, StartedPackage started, LoadedManifest? target, IReadOnlyList<BundleInfo> files, int maxConcurrency, int retryCount, int timeoutSeconds)
    {
        _manager = manager;
        _name = name;
        _started = started;
        _target = target;
        _files = files;
        _maxConcurrency = Math.Max(1, maxConcurrency);
        _retryCount = Math.Max(0, retryCount);
        _timeoutSeconds = timeoutSeconds;
        TotalDownloadBytes = files.Sum(f => f.Size);

        // One look at the temp folder, not one per file: it is empty unless an earlier run was interrupted.
        var parts = files.Count > 0 ? started.Host?.Cache.PartialFiles() : null;
        _progress = new DownloadProgress(manager.Host, files, parts ?? new Dictionary<string, long>(), ReportProgress);
    }

    /// <summary>Progress: total files, files done, total bytes, bytes done; called on the main thread.</summary>
    public DownloadProgressHandler? OnProgress { get; set; }

    /// <summary>A file that failed after all its tries (its name; kind, server and reason); called on the main thread.</summary>
    public DownloadErrorHandler? OnError { get; set; }

    /// <summary>The files to fetch.</summary>
    public IReadOnlyList<BundleInfo> Files => _files;

    /// <summary>Number of files to fetch.</summary>
    public int TotalDownloadCount => _files.Count;

    /// <summary>Bytes of the files to fetch, including what earlier runs left on disk.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Bytes already on disk from an earlier run when the downloader was made.</summary>
    public long PresentBytes => _progress.PresentBytes;

    /// <summary>Bytes still to fetch: <see cref="TotalDownloadBytes"/> less <see cref="PresentBytes"/>.</summary>
    public long RemainingDownloadBytes => TotalDownloadBytes - PresentBytes;

    /// <summary>Files fetched so far.</summary>
    public int CurrentDownloadCount => _progress.Count;

    /// <summary>Bytes fetched so far, counting what earlier runs left; never goes down, ends at the total on success.</summary>
    public long CurrentDownloadBytes => _progress.Bytes;

    /// <summary>
    /// Bytes of the files to fetch that are on disk now: files in the cache and partial files. Unlike
    /// <see cref="CurrentDownloadBytes"/> it goes down when damaged bytes are thrown away: what a failed download
    /// leaves for the next one.
    /// </summary>
    public long KeptDownloadBytes
    {
        get
        {
            if (_started.Host is not { Cache: var cache })
            {
                return 0;
            }

            long kept = 0;
            foreach (var file in _files)
            {
                var cached = new FileInfo(cache.PathOf(file));
                var part = new FileInfo(cache.PartPathOf(file));
                kept += cached.Exists && cached.Length == file.Size ? file.Size : part.Exists ? Math.Min(part.Length, file.Size) : 0;
            }

            return kept;
        }
    }

    /// <summary>The failed files with their typed errors; complete once the download has finished.</summary>
    public IReadOnlyList<DownloadError> Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToList();
            }
        }
    }

    /// <summary>
    /// Starts the download (once; later calls return the same task), after checking the cache's drive has room for
    /// what is still to fetch. Completes on the main thread with a <see cref="DownloadResult"/>.
    /// </summary>
    public Task<OperationResult> StartAsync()
    {
        _run ??= MainThread.Run(_manager.Host, RunAllAsync, FinishOnMainThread);
        return _run;
    }

    /// <summary>Stops the download; files already in the cache stay, partial files resume next time.</summary>
    public void Cancel() => _cancel.Cancel();

    private async Task<bool> RunAllAsync()
    {
        if (_files.Count == 0 || _started.Host is not { } host || !HasRoom())
        {
            return false;
        }

        try
        {
            // Made once for the whole download, not once per file.
            host.Cache.CreateFolders();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_errors)
            {
                _errors.Add(new DownloadError(string.Empty, string.Empty, e is IOException io && DownloadException.IsDiskFull(io) ? EDownloadErrorKind.DiskFull : EDownloadErrorKind.Network,
                    $"the cache's folders could not be made: {e.Message}"));
            }

            return false;
        }

        var workers = new Task[Math.Min(Math.Min(_maxConcurrency, Math.Max(1, _manager.Options.MaxConnectionsPerServer)), _files.Count)];
        var bufferSize = FileDownload.BufferFor(_files.Max(f => f.Size));
        var writer = new CacheWriter((index, server, failure) =>
        {
            if (failure == null)
            {
                Completed(index);
            }
            else
            {
                Fail(new DownloadError(_files[index].FileName, server, failure.Kind, failure.Message));
            }
        });
        var retry = new MirrorRetry(host.Network.Content.Servers, _retryCount, _manager.Options, _cancel.Token);
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = WorkAsync(host, bufferSize, writer, retry);
        }

        // Each file the workers handed to the writer is written by the time the last of them is done.
        await Task.WhenAll(workers).ConfigureAwait(false);
        return true;
    }

    // One of a fixed set of workers, as many as there may be connections, with one buffer at a time: each takes the
    // next file when it is done with one, so no file is started (nor holds memory) before a connection can serve it.
    private async Task WorkAsync(HostModeParts host, int bufferSize, CacheWriter writer, MirrorRetry retry)
    {
        using var download = new FileDownload(_manager.Http, _manager.NewStallWatch, bufferSize, _progress.Advance);
        int index;
        while ((index = Interlocked.Increment(ref _next) - 1) < _files.Count)
        {
            var file = _files[index];
            if (_cancel.IsCancellationRequested)
            {
                Fail(new DownloadError(file.FileName, string.Empty, EDownloadErrorKind.Cancelled, "the download was cancelled"));
            }
            else if (await DownloadFileAsync(host, download, writer, retry, index).ConfigureAwait(false) is { } error)
            {
                Fail(error);
            }
        }
    }

    // A file in the cache: counted, and trusted on its first open (its digest was checked as it arrived).
    private void Completed(int index)
    {
        var file = _files[index];
        _started.Inventory.Fetched(file);
        _progress.Completed(index, file.Size);
    }

    /// <summary>
    /// Whether the cache's drive has room for what is still to fetch and a margin (a tenth of it, 1 to 16 MiB by
    /// default): a failure of kind <see cref="EDownloadErrorKind.DiskFull"/> naming both figures when it has not. Asked
    /// before a download is offered, and again when it starts.
    /// </summary>
    public OperationResult CheckDiskSpace()
    {
        if (_files.Count == 0 || _started.Host is not { CacheDirectory: var cache })
        {
            return OperationResult.Success;
        }

        var options = _manager.Options;
        var margin = options.MarginFor(RemainingDownloadBytes);
        var need = RemainingDownloadBytes + margin;
        var free = options.DiskSpaceProbe.GetFreeBytes(cache);
        return free == null || free >= need
            ? OperationResult.Success
            : OperationResult.Failure($"{need} bytes are needed ({RemainingDownloadBytes} to fetch and a margin of {margin}), but the cache's drive has {free} free", EDownloadErrorKind.DiskFull);
    }

    private bool HasRoom()
    {
        var room = CheckDiskSpace();
        if (room.Succeeded)
        {
            return true;
        }

        lock (_errors)
        {
            _errors.Add(new DownloadError(string.Empty, string.Empty, EDownloadErrorKind.DiskFull, room.Error));
        }

        return false;
    }

    private void Fail(DownloadError error)
    {
        lock (_errors)
        {
            _errors.Add(error);
        }

        _manager.Host.Post(() => OnError?.Invoke(error.FileName, error.ToString()));
    }

    // One file, through the servers and tries the retry policy allows: whole into the buffer when nothing of it is on
    // disk yet, else resumed from its partial file.
    private Task<DownloadError?> DownloadFileAsync(HostModeParts host, FileDownload download, CacheWriter writer, MirrorRetry retry, int index)
        => retry.RunAsync(
            _files[index],
            (Downloader: this, Host: host, Download: download, Writer: writer, Index: index),
            static (s, server) =>
            {
                var file = s.Downloader._files[s.Index];
                var url = s.Host.Network.Content.Url(server, file.FileName);
                var fresh = s.Downloader._progress.IsFresh(s.Index);
                return s.Download.RunAsync(url, file, s.Host.Cache.PartPathOf(file), s.Host.Cache.PathOf(file), s.Downloader._timeoutSeconds, s.Downloader._cancel.Token, fresh, s.Writer, s.Index, server);
            },
            static s => s.Downloader.Completed(s.Index));

    private void ReportProgress() => OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);

    private OperationResult FinishOnMainThread(bool started)
    {
        var errors = Errors;
        if (errors.Count == 0)
        {
            ReportProgress();
            if (_started.Versions.CompleteDownload(_target) is { } switchError)
            {
                _manager.Logger.Error($"{_name}: {switchError}");
                return new DownloadResult(new[] { new DownloadError(string.Empty, string.Empty, EDownloadErrorKind.DiskFull, switchError) });
            }

            return new DownloadResult(errors);
        }

        if (!started && errors.Count == 1 && errors[0].FileName.Length == 0)
        {
            OnError?.Invoke(string.Empty, errors[0].ToString());
        }

        ReportProgress();
        var result = new DownloadResult(errors);
        _manager.Logger.Error($"{_name}: download failed ({result.ErrorKind}): {result.Error}");
        return result;
    }
}
