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
    private readonly long[] _fileBytes;
    private readonly int _maxConcurrency;
    private readonly int _retryCount;
    private readonly int _timeoutSeconds;
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<DownloadError> _errors = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _stalledServers = new(StringComparer.Ordinal);
    private long _currentBytes;
    private int _currentCount;
    private int _progressPosted;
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
        _fileBytes = new long[files.Count];
        if (files.Count > 0)
        {
            // One look at the temp folder, not one per file: it is empty unless an earlier run was interrupted.
            var parts = started.Host?.Cache.PartialFiles() ?? new Dictionary<string, long>();
            for (var i = 0; parts.Count > 0 && i < files.Count; i++)
            {
                _fileBytes[i] = parts.TryGetValue(files[i].FileName, out var length) && length <= files[i].Size ? length : 0;
            }
        }

        _currentBytes = _fileBytes.Sum();
        PresentBytes = _currentBytes;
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
    public long PresentBytes { get; }

    /// <summary>Bytes still to fetch: <see cref="TotalDownloadBytes"/> less <see cref="PresentBytes"/>.</summary>
    public long RemainingDownloadBytes => TotalDownloadBytes - PresentBytes;

    /// <summary>Files fetched so far.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    /// <summary>Bytes fetched so far, counting what earlier runs left; never goes down, ends at the total on success.</summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);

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
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = WorkAsync(host, bufferSize, writer);
        }

        // Each file the workers handed to the writer is written by the time the last of them is done.
        await Task.WhenAll(workers).ConfigureAwait(false);
        return true;
    }

    // One of a fixed set of workers, as many as there may be connections, with one buffer at a time: each takes the
    // next file when it is done with one, so no file is started (nor holds memory) before a connection can serve it.
    private async Task WorkAsync(HostModeParts host, int bufferSize, CacheWriter writer)
    {
        using var download = new FileDownload(_manager.Http, _manager.NewStallWatch, bufferSize, Advance);
        int index;
        while ((index = Interlocked.Increment(ref _next) - 1) < _files.Count)
        {
            var file = _files[index];
            if (_cancel.IsCancellationRequested)
            {
                Fail(new DownloadError(file.FileName, string.Empty, EDownloadErrorKind.Cancelled, "the download was cancelled"));
            }
            else if (await DownloadFileAsync(host, download, writer, file, index).ConfigureAwait(false) is { } error)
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
        Advance(index, file.Size);
        Interlocked.Increment(ref _currentCount);
        PostProgress();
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

    private async Task<DownloadError?> DownloadFileAsync(HostModeParts host, FileDownload download, CacheWriter writer, BundleInfo file, int index)
    {
        var options = _manager.Options;
        var content = host.Network.Content;
        var servers = content.Servers;

        DownloadError? last = null;
        for (var attempt = 0; attempt <= _retryCount; attempt++)
        {
            if (AllStalled(servers))
            {
                return last ?? new DownloadError(file.FileName, servers[^1], EDownloadErrorKind.Stalled, "every server stalled earlier in this download");
            }

            if (attempt > 0 && options.RetryDelay > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(options.RetryDelay, options.TimeProvider, _cancel.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return new DownloadError(file.FileName, string.Empty, EDownloadErrorKind.Cancelled, "the download was cancelled");
                }
            }

            foreach (var server in servers)
            {
                if (_stalledServers.ContainsKey(server))
                {
                    continue;
                }

                try
                {
                    // With no bytes of it on disk (none found, none left by a try) a small file can arrive whole.
                    var fresh = Volatile.Read(ref _fileBytes[index]) == 0;
                    var url = content.Url(server, file.FileName);
                    if (await download.RunAsync(url, file, host.Cache.PartPathOf(file), host.Cache.PathOf(file), _timeoutSeconds, _cancel.Token, fresh, writer, index, server).ConfigureAwait(false))
                    {
                        Completed(index);
                    }

                    return null;
                }
                catch (DownloadException e)
                {
                    last = new DownloadError(file.FileName, server, e.Kind, e.Message);
                    if (e.Kind is EDownloadErrorKind.Cancelled or EDownloadErrorKind.DiskFull)
                    {
                        return last;
                    }

                    if (e.Kind == EDownloadErrorKind.Stalled)
                    {
                        _stalledServers[server] = true;
                    }
                }
                catch (HttpRequestException e)
                {
                    // The address itself is unusable.
                    last = new DownloadError(file.FileName, server, EDownloadErrorKind.Network, e.Message);
                }
            }
        }

        return last;
    }

    private bool AllStalled(IReadOnlyList<string> servers)
    {
        foreach (var server in servers)
        {
            if (!_stalledServers.ContainsKey(server))
            {
                return false;
            }
        }

        return true;
    }

    // Each file counts its highest byte count so far, so a discarded partial never moves the total backwards.
    private void Advance(int index, long have)
    {
        long before;
        do
        {
            before = Volatile.Read(ref _fileBytes[index]);
            if (have <= before)
            {
                return;
            }
        }
        while (Interlocked.CompareExchange(ref _fileBytes[index], have, before) != before);
        Interlocked.Add(ref _currentBytes, have - before);
        PostProgress();
    }

    private void PostProgress()
    {
        // Coalesced: at most one progress callback waits for the next frame.
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0)
        {
            _manager.Host.Post(() =>
            {
                Volatile.Write(ref _progressPosted, 0);
                OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
            });
        }
    }

    private OperationResult FinishOnMainThread(bool started)
    {
        var errors = Errors;
        if (errors.Count == 0)
        {
            OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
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

        OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
        var result = new DownloadResult(errors);
        _manager.Logger.Error($"{_name}: download failed ({result.ErrorKind}): {result.Error}");
        return result;
    }
}
