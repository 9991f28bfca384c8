using System.Buffers;
using System.Security.Cryptography;

namespace PackageSystem;

/// <summary>
/// Fetches bundle files into the cache, one at a time, with one buffer from the shared pool. A file smaller than the
/// buffer that has no partial file arrives whole in the buffer, is checked against its size and SHA-256 there and is
/// then written (by the download's <see cref="CacheWriter"/> when there is one); a larger one, or one that resumes,
/// streams through its partial file (<see cref="PartialFileWrite"/>). Either way what arrived before a failure stays in
/// the partial file, so the next try resumes it. The timeout restarts whenever bytes arrive; the stall watch fails a
/// transfer that goes quiet or trickles sooner (<see cref="EDownloadErrorKind.Stalled"/>). The folders must exist.
/// </summary>
internal sealed class FileDownload : IDisposable
{
    /// <summary>The largest buffer a transfer uses: reads of up to this; a smaller one when every file is smaller.</summary>
    public const int MaxBufferSize = 128 * 1024;

    private readonly HttpClient _http;
    private readonly Func<TimeSpan, CancellationToken, StallWatch> _watch;
    private readonly int _bufferSize;
    private readonly Action<int, long>? _progress;
    private readonly PartialFileWrite _partial;
    private int _index;
    private byte[] _buffer;

    /// <param name="http">The HTTP stack.</param>
    /// <param name="watch">Makes the stall watch of one transfer, given the caller's limit of a quiet transfer and its cancellation.</param>
    /// <param name="bufferSize">The buffer to read into (<see cref="BufferFor"/>).</param>
    /// <param name="progress">Gets a file's number and the bytes of it received so far (lower after a partial is discarded).</param>
    public FileDownload(HttpClient http, Func<TimeSpan, CancellationToken, StallWatch> watch, int bufferSize, Action<int, long>? progress = null)
    {
        _http = http;
        _progress = progress;
        _watch = watch;
        _bufferSize = bufferSize;
        _buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        _partial = new PartialFileWrite(http, watch, Report);
    }

    /// <summary>The buffer size for files of at most <paramref name="largest"/> bytes: room for the largest whole, within limits.</summary>
    public static int BufferFor(long largest) => (int)Math.Clamp(largest + 1, 4096, MaxBufferSize);

    /// <summary>
    /// Downloads a bundle into the cache; throws <see cref="DownloadException"/> with the kind and reason when it fails.
    /// </summary>
    /// <param name="url">Where the bundle is.</param>
    /// <param name="bundle">The bundle, with its size and digest.</param>
    /// <param name="partPath">Its partial file.</param>
    /// <param name="finalPath">Its place in the cache.</param>
    /// <param name="timeoutSeconds">The longest wait for a byte of the body (0: none).</param>
    /// <param name="cancel">Stops the transfer.</param>
    /// <param name="fresh">No partial file of it can exist (none was found, and no try of it has left one).</param>
    /// <param name="writer">Writes a file that arrived whole; null writes it here.</param>
    /// <param name="index">The file's number, for the progress and <paramref name="writer"/>.</param>
    /// <param name="server">Where it comes from, for <paramref name="writer"/>.</param>
    /// <returns>True when the file is in the cache; false when <paramref name="writer"/> took it.</returns>
    public async Task<bool> RunAsync(Uri url, BundleInfo bundle, string partPath, string finalPath, int timeoutSeconds, CancellationToken cancel,
        bool fresh = false, CacheWriter? writer = null, int index = 0, string server = "")
    {
        _index = index;
        try
        {
            if (fresh && bundle.Size < _buffer.Length)
            {
                var length = await ReceiveWholeAsync(url, bundle, partPath, timeoutSeconds, cancel).ConfigureAwait(false);
                if (writer == null)
                {
                    CacheWriter.WriteWhole(_buffer.AsSpan(0, length), partPath, finalPath);
                    return true;
                }

                // The writer returns the buffer to the pool; this transfer goes on with another.
                var buffer = _buffer;
                _buffer = ArrayPool<byte>.Shared.Rent(_bufferSize);
                await writer.WriteAsync(buffer, length, partPath, finalPath, index, server).ConfigureAwait(false);
                return false;
            }

            await _partial.RunAsync(_buffer, url, bundle, partPath, finalPath, timeoutSeconds, cancel).ConfigureAwait(false);
            return true;
        }
        catch (IOException e) when (DownloadException.IsDiskFull(e))
        {
            throw new DownloadException(EDownloadErrorKind.DiskFull, e.Message, e);
        }
        catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
        {
            throw new DownloadException(EDownloadErrorKind.Cancelled, "the download was cancelled", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            throw new DownloadException(EDownloadErrorKind.Network, e.Message, e);
        }
    }

    public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);

    private void Report(long have) => _progress?.Invoke(_index, have);

    // A small file in one piece: into the buffer, checked there. What arrived before a failure goes to the partial file.
    private async Task<int> ReceiveWholeAsync(Uri url, BundleInfo bundle, string partPath, int timeoutSeconds, CancellationToken cancel)
    {
        var have = 0;
        using (var watch = BundleResponse.NewWatch(_watch, timeoutSeconds, cancel))
        {
            try
            {
                using var response = await BundleResponse.SendAsync(_http, url, 0, watch.Token).ConfigureAwait(false);
                watch.Received(0);
                BundleResponse.CheckStatus(url, response, append: false);
                await using var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
                int read;
                while ((read = await body.ReadAsync(_buffer.AsMemory(have), watch.Token).ConfigureAwait(false)) > 0)
                {
                    watch.Received(read);
                    have += read;
                    if (have > bundle.Size)
                    {
                        Report(0);
                        throw BundleResponse.TooLong(bundle);
                    }

                    Report(have);
                }
            }
            catch (Exception e) when (e is not DownloadException { Kind: EDownloadErrorKind.Integrity })
            {
                KeepPartial(have, partPath);
                var explained = BundleResponse.Explain(e, watch, cancel);
                if (explained == e)
                {
                    throw;
                }

                throw explained;
            }
        }

        if (have != bundle.Size)
        {
            KeepPartial(have, partPath);
            throw BundleResponse.Ended(have, bundle);
        }

        var hash = SHA256.HashData(_buffer.AsSpan(0, have));
        if (!BundleResponse.HasDigest(hash, bundle))
        {
            Report(0);
            throw BundleResponse.DigestMismatch(hash, bundle);
        }

        return have;
    }

    // Bytes of a whole-file transfer that broke off go to the partial file, for the next try to resume from.
    private void KeepPartial(int have, string partPath)
    {
        if (have == 0)
        {
            return;
        }

        PackageBuildPipeline.WriteNew(partPath, _buffer.AsSpan(0, have));
    }
}
