using GameHost;

namespace PackageSystem;

/// <summary>
/// What a download has done, counted from every thread: the bytes of each file (what an earlier run left in the temp
/// folder counts from the start, and each file keeps its highest count, so the total never goes down) and the files
/// done. The progress callback is posted to the host's next frame, at most one waiting at a time.
/// </summary>
internal sealed class DownloadProgress
{
    private readonly Host _host;
    private readonly Action _report;
    private readonly long[] _fileBytes;
    private long _bytes;
    private int _count;
    private int _posted;

    /// <param name="host">Where the callback runs.</param>
    /// <param name="files">The files to fetch.</param>
    /// <param name="parts">The partial files an earlier run left: the bundle file name and the length.</param>
    /// <param name="report">The progress callback.</param>
    public DownloadProgress(Host host, IReadOnlyList<BundleInfo> files, IReadOnlyDictionary<string, long> parts, Action report)
    {
        _host = host;
        _report = report;
        _fileBytes = new long[files.Count];
        for (var i = 0; parts.Count > 0 && i < files.Count; i++)
        {
            _fileBytes[i] = parts.TryGetValue(files[i].FileName, out var length) && length <= files[i].Size ? length : 0;
        }

        _bytes = _fileBytes.Sum();
        PresentBytes = _bytes;
    }

    /// <summary>Bytes on disk from an earlier run at the start.</summary>
    public long PresentBytes { get; }

    /// <summary>Bytes so far, counting what earlier runs left.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Files in the cache so far.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>True when no byte of file <paramref name="index"/> is on disk or has arrived.</summary>
    public bool IsFresh(int index) => Volatile.Read(ref _fileBytes[index]) == 0;

    /// <summary>File <paramref name="index"/> has <paramref name="have"/> bytes; counted only when that is more than before.</summary>
    public void Advance(int index, long have)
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
        Interlocked.Add(ref _bytes, have - before);
        Post();
    }

    /// <summary>File <paramref name="index"/>, of <paramref name="size"/> bytes, is in the cache.</summary>
    public void Completed(int index, long size)
    {
        Advance(index, size);
        Interlocked.Increment(ref _count);
        Post();
    }

    private void Post()
    {
        if (Interlocked.Exchange(ref _posted, 1) == 0)
        {
            _host.Post(() =>
            {
                Volatile.Write(ref _posted, 0);
                _report();
            });
        }
    }
}
