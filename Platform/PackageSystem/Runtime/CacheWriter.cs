using System.Buffers;

namespace PackageSystem;

/// <summary>
/// Puts the small files of one download that arrived whole (and passed their digest check) into the cache, one after
/// another on a thread of its own: each goes to its partial file and is renamed into place. The file system makes the
/// creates and renames in one folder one at a time anyway, and threads that wait for that lock spin in the kernel:
/// measured here, 50,000 files of 4 KB cost 1.5 s of CPU on one thread and 16 s on sixteen, in about the same time.
/// Transfers queue their files and go on with the next; they wait only while <see cref="MaxQueuedBytes"/> are queued.
/// </summary>
internal sealed class CacheWriter
{
    /// <summary>Most bytes waiting to be written before transfers wait for room.</summary>
    public const long MaxQueuedBytes = 16L * 1024 * 1024;

    private readonly Action<int, string, DownloadException?> _done;
    private readonly Queue<Job> _queue = new();
    private readonly object _gate = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource? _room;
    private int _waiting;
    private long _queuedBytes;
    private bool _completing;

    /// <param name="done">Called on the writer's thread for each file: its index and server, and the failure when it was not written.</param>
    public CacheWriter(Action<int, string, DownloadException?> done)
    {
        _done = done;
        new Thread(Run) { IsBackground = true, Name = "Package cache writer" }.Start();
    }

    /// <summary>
    /// Queues <paramref name="length"/> bytes of <paramref name="buffer"/> (rented from the shared pool, which gets it
    /// back once written) for <paramref name="finalPath"/>; waits while the queue is full.
    /// </summary>
    public Task WriteAsync(byte[] buffer, int length, string partPath, string finalPath, int index, string server, CancellationToken cancel)
    {
        lock (_gate)
        {
            if (_completing)
            {
                throw new InvalidOperationException("The download's writer takes no more files.");
            }

            _queue.Enqueue(new Job(buffer, length, partPath, finalPath, index, server));
            _queuedBytes += length;
            if (_waiting > 0)
            {
                Monitor.Pulse(_gate);
            }

            if (_queuedBytes <= MaxQueuedBytes)
            {
                return Task.CompletedTask;
            }

            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _room.Task.WaitAsync(cancel);
        }
    }

    /// <summary>Takes no more files and completes when every queued one is written.</summary>
    public Task CompleteAsync()
    {
        lock (_gate)
        {
            _completing = true;
            Monitor.PulseAll(_gate);
        }

        return _finished.Task;
    }

    /// <summary>
    /// Writes a whole file by way of its partial file (made new, not emptied), so that the cache never holds half of it
    /// under its name.
    /// </summary>
    /// <exception cref="DownloadException">It could not be written.</exception>
    public static void WriteWhole(ReadOnlySpan<byte> bytes, string partPath, string finalPath)
    {
        try
        {
            PackageBuildPipeline.WriteNew(partPath, bytes);
            File.Move(partPath, finalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadException(e is IOException io && DownloadException.IsDiskFull(io) ? EDownloadErrorKind.DiskFull : EDownloadErrorKind.Network, e.Message, e);
        }
    }

    private void Run()
    {
        try
        {
            while (TryNext(out var job))
            {
                DownloadException? failure = null;
                try
                {
                    WriteWhole(job.Buffer.AsSpan(0, job.Length), job.PartPath, job.FinalPath);
                }
                catch (DownloadException e)
                {
                    failure = e;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(job.Buffer);
                }

                _done(job.Index, job.Server, failure);
            }


            _finished.SetResult();
        }
        catch (Exception e)
        {
            _finished.TrySetException(e);
            lock (_gate)
            {
                // No transfer waits for room in a queue nobody empties.
                _room?.TrySetException(e);
                _completing = true;
            }
        }
    }

    // The next file to write, waiting for one; false once the queue is empty and no more are coming.
    private bool TryNext(out Job job)
    {
        lock (_gate)
        {
            while (_queue.Count == 0)
            {
                if (_completing)
                {
                    job = default;
                    return false;
                }

                _waiting++;
                Monitor.Wait(_gate);
                _waiting--;
            }

            job = _queue.Dequeue();
            _queuedBytes -= job.Length;
            if (_room != null && _queuedBytes <= MaxQueuedBytes / 2)
            {
                _room.SetResult();
                _room = null;
            }

            return true;
        }
    }

    private readonly record struct Job(byte[] Buffer, int Length, string PartPath, string FinalPath, int Index, string Server);
}
