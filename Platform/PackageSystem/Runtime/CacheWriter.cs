using System.Buffers;

namespace PackageSystem;

/// <summary>
/// Puts the small files of one download that arrived whole (and passed their digest check) into the cache, one at a
/// time: each goes to its partial file and is renamed into place. The file system makes the creates and renames in
/// one folder one at a time anyway, and threads that wait for that lock spin in the kernel: measured here, 50,000
/// files of 4 KB cost 1.5 s of CPU on one thread and 16 s on sixteen, in about the same time. So a transfer queues its
/// file, and writes the queue itself when no other transfer is writing (no thread is woken for it); otherwise the one
/// writing takes it along and the transfer goes on with its next file. Transfers wait only while
/// <see cref="MaxQueuedBytes"/> are queued.
/// </summary>
internal sealed class CacheWriter
{
    /// <summary>Most bytes waiting to be written before transfers wait for room.</summary>
    public const long MaxQueuedBytes = 16L * 1024 * 1024;

    private readonly Action<int, string, DownloadException?> _done;
    private readonly Queue<Job> _queue = new();
    private readonly Lock _gate = new();
    private TaskCompletionSource? _room;
    private long _queuedBytes;
    private int _writing;
    private Exception? _failure;

    /// <param name="done">Called for each file on the thread that wrote it: its index and server, and the failure when it was not written.</param>
    public CacheWriter(Action<int, string, DownloadException?> done) => _done = done;

    /// <summary>
    /// Queues <paramref name="length"/> bytes of <paramref name="buffer"/> (rented from the shared pool, which gets it
    /// back once written) for <paramref name="finalPath"/>, and writes the queue when no one else is; waits while the
    /// queue is full. Every file is written when the last call has returned.
    /// </summary>
    public Task WriteAsync(byte[] buffer, int length, string partPath, string finalPath, int index, string server)
    {
        lock (_gate)
        {
            if (_failure != null)
            {
                throw new InvalidOperationException("The download's cache writer failed.", _failure);
            }

            _queue.Enqueue(new Job(buffer, length, partPath, finalPath, index, server));
            _queuedBytes += length;
        }

        while (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            try
            {
                WriteQueued();
            }
            catch (Exception e)
            {
                // No transfer waits for room in a queue nobody empties.
                lock (_gate)
                {
                    _failure = e;
                    _room?.TrySetException(e);
                    _room = null;
                }

                throw;
            }
            finally
            {
                Volatile.Write(ref _writing, 0);
            }

            // A file queued while the writer was letting go would wait for the next one: look once more.
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    return Task.CompletedTask;
                }
            }
        }

        lock (_gate)
        {
            if (_queuedBytes <= MaxQueuedBytes)
            {
                return Task.CompletedTask;
            }

            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _room.Task;
        }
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

    private void WriteQueued()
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
    }

    private bool TryNext(out Job job)
    {
        lock (_gate)
        {
            if (!_queue.TryDequeue(out job))
            {
                return false;
            }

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
