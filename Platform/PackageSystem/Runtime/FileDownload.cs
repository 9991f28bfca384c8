using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace PackageSystem;

/// <summary>
/// Fetches bundle files into the cache, one at a time, with one buffer from the shared pool. A file smaller than the
/// buffer that has no partial file arrives whole in the buffer, is checked against its size and SHA-256 there and is
/// then written (by the download's <see cref="CacheWriter"/> when there is one); a larger one, or one that resumes,
/// streams through "&lt;file&gt;.part" in the temp folder, hashed chunk by chunk as it arrives, and is moved into the cache
/// (atomically) once it has the manifest's size and digest. Either way what arrived before a failure stays in the
/// partial file, so the next try resumes with an HTTP Range request. The timeout restarts whenever bytes arrive; the
/// stall watch fails a transfer that goes quiet or trickles sooner (<see cref="EDownloadErrorKind.Stalled"/>). A chunk
/// is written and hashed where it was read: no hand-off to another thread. The folders must exist.
/// </summary>
internal sealed class FileDownload : IDisposable
{
    /// <summary>The largest buffer a transfer uses: reads of up to this; a smaller one when every file is smaller.</summary>
    public const int MaxBufferSize = 128 * 1024;

    private readonly HttpClient _http;
    private readonly Func<TimeSpan, CancellationToken, StallWatch> _watch;
    private readonly int _bufferSize;
    private readonly Action<int, long>? _progress;
    private int _index;
    private byte[] _buffer;

    // Bytes in the partial file of the transfer under way.
    private long _kept;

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
        _kept = 0;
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

            await StreamAsync(url, bundle, partPath, finalPath, timeoutSeconds, cancel).ConfigureAwait(false);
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is the one to report.
        }
    }

    private void Discard(string partPath)
    {
        File.Delete(partPath);
        Report(0);
    }

    // The digest of what arrived, if it is the manifest's (no text made unless it is not).
    private void CheckDigest(ReadOnlySpan<byte> hash, BundleInfo bundle, string? partPath)
    {
        Span<char> hex = stackalloc char[64];
        if (Convert.TryToHexStringLower(hash, hex, out _) && hex.SequenceEqual(bundle.Sha256))
        {
            return;
        }

        if (partPath != null)
        {
            Discard(partPath);
        }
        else
        {
            Report(0);
        }

        throw new DownloadException(EDownloadErrorKind.Integrity, $"digest mismatch (expected {bundle.Sha256}, got {Convert.ToHexStringLower(hash)}); the file was discarded");
    }

    // A small file in one piece: into the buffer, checked there. What arrived before a failure goes to the partial file.
    private async Task<int> ReceiveWholeAsync(Uri url, BundleInfo bundle, string partPath, int timeoutSeconds, CancellationToken cancel)
    {
        var have = 0;
        using (var watch = NewWatch(timeoutSeconds, cancel))
        {
            try
            {
                using var response = await SendAsync(url, 0, watch.Token).ConfigureAwait(false);
                watch.Received(0);
                CheckStatus(url, response, append: false);
                await using var body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
                int read;
                while ((read = await body.ReadAsync(_buffer.AsMemory(have), watch.Token).ConfigureAwait(false)) > 0)
                {
                    watch.Received(read);
                    have += read;
                    if (have > bundle.Size)
                    {
                        Report(0);
                        throw TooLong(bundle);
                    }

                    Report(have);
                }
            }
            catch (Exception e) when (e is not DownloadException { Kind: EDownloadErrorKind.Integrity })
            {
                KeepPartial(have, partPath);
                var explained = Explain(e, watch, cancel);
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
            throw Ended(have, bundle);
        }

        CheckDigest(SHA256.HashData(_buffer.AsSpan(0, have)), bundle, null);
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

    private async Task StreamAsync(Uri url, BundleInfo bundle, string partPath, string finalPath, int timeoutSeconds, CancellationToken cancel)
    {
        long have;
        byte[] digest;
        var opened = false;
        try
        {
            using var part = File.OpenHandle(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            opened = true;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            have = Resume(part, bundle, hash);
            Report(have);
            if (have < bundle.Size)
            {
                have = await TransferAsync(url, bundle, part, have, hash, timeoutSeconds, cancel).ConfigureAwait(false);
            }

            digest = hash.GetHashAndReset();
        }
        catch (DownloadException e) when (e.Kind == EDownloadErrorKind.Integrity)
        {
            Discard(partPath);
            throw;
        }
        catch (Exception) when (_kept == 0 && opened)
        {
            // Nothing to resume: no empty partial file of ours stays behind.
            TryDelete(partPath);
            throw;
        }

        if (have != bundle.Size)
        {
            throw Ended(have, bundle);
        }

        CheckDigest(digest, bundle, partPath);
        File.Move(partPath, finalPath, overwrite: true);
    }

    private StallWatch NewWatch(int timeoutSeconds, CancellationToken cancel)
        => _watch(timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan, cancel);

    private static DownloadException TooLong(BundleInfo bundle)
        => new(EDownloadErrorKind.Integrity, $"the server sent more than the {bundle.Size} bytes the manifest names; the file was discarded");

    private static DownloadException Ended(long have, BundleInfo bundle)
        => new(EDownloadErrorKind.Network, $"the transfer ended after {have} of {bundle.Size} bytes");

    // What a failed transfer means: the caller's timeout, a stall (the next server resumes from the partial file), or
    // the failure itself.
    private static Exception Explain(Exception e, StallWatch watch, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested || e is not (OperationCanceledException or IOException or HttpRequestException))
        {
            return e;
        }

        return watch.TimedOut ? new DownloadException(EDownloadErrorKind.Network, watch.Reason!, e)
            : watch.Fired ? new DownloadException(EDownloadErrorKind.Stalled, "stalled: " + watch.Reason, e)
            : e;
    }

    private static void CheckStatus(Uri url, HttpResponseMessage response, bool append)
    {
        if (append ? response.StatusCode == HttpStatusCode.PartialContent : response.StatusCode == HttpStatusCode.OK)
        {
            return;
        }

        var kind = response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone ? EDownloadErrorKind.NotFound : EDownloadErrorKind.Network;
        throw new DownloadException(kind, $"{url.GetLeftPart(UriPartial.Path)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    // A partial file from an earlier try is hashed once, so the rest can be hashed as it arrives; one longer than the
    // file can be is emptied.
    private long Resume(SafeFileHandle part, BundleInfo bundle, IncrementalHash hash)
    {
        var have = RandomAccess.GetLength(part);
        if (have > bundle.Size)
        {
            RandomAccess.SetLength(part, 0);
            have = 0;
        }

        for (long offset = 0; offset < have;)
        {
            var read = RandomAccess.Read(part, _buffer, offset);
            if (read == 0)
            {
                have = offset;
                break;
            }

            hash.AppendData(_buffer, 0, read);
            offset += read;
        }

        _kept = have;
        return have;
    }

    private async Task<long> TransferAsync(Uri url, BundleInfo bundle, SafeFileHandle part, long have, IncrementalHash hash, int timeoutSeconds, CancellationToken cancel)
    {
        using var watch = NewWatch(timeoutSeconds, cancel);
        var token = watch.Token;
        try
        {
            var response = await SendAsync(url, have, token).ConfigureAwait(false);
            watch.Received(0);
            try
            {
                var append = response.StatusCode == HttpStatusCode.PartialContent;

                // A refused range, or a range that does not start where asked: the partial goes, the file starts over.
                if (have > 0 && (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable || (append && response.Content.Headers.ContentRange?.From != have)))
                {
                    response.Dispose();
                    have = StartOver(part, hash);
                    response = await SendAsync(url, 0, token).ConfigureAwait(false);
                    append = response.StatusCode == HttpStatusCode.PartialContent;
                }

                if (append && response.Content.Headers.ContentRange?.From != have)
                {
                    throw new DownloadException(EDownloadErrorKind.Network, "the server answered another range");
                }

                CheckStatus(url, response, append);
                if (!append && have > 0)
                {
                    // A full answer to a range request: start the file over.
                    have = StartOver(part, hash);
                }

                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                return await CopyAsync(body, part, bundle, have, hash, watch, token).ConfigureAwait(false);
            }
            finally
            {
                response.Dispose();
            }
        }
        catch (Exception e) when (Explain(e, watch, cancel) is DownloadException explained && explained != e)
        {
            // What the chunks before the stall brought stays in the partial file, for the next server to resume.
            throw explained;
        }
    }

    private long StartOver(SafeFileHandle part, IncrementalHash hash)
    {
        RandomAccess.SetLength(part, 0);
        _kept = 0;
        hash.GetHashAndReset();
        Report(0);
        return 0;
    }

    // Each chunk goes to the partial file as soon as it is read, so a broken transfer resumes from every byte received.
    private async Task<long> CopyAsync(Stream body, SafeFileHandle part, BundleInfo bundle, long have, IncrementalHash hash, StallWatch watch, CancellationToken cancel)
    {
        int read;
        while ((read = await body.ReadAsync(_buffer, cancel).ConfigureAwait(false)) > 0)
        {
            watch.Received(read);
            if (have + read > bundle.Size)
            {
                throw TooLong(bundle);
            }

            var chunk = new ReadOnlySpan<byte>(_buffer, 0, read);
            RandomAccess.Write(part, chunk, have);
            hash.AppendData(chunk);
            have += read;
            _kept = have;
            Report(have);
        }

        return have;
    }

    private async Task<HttpResponseMessage> SendAsync(Uri url, long from, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (from > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);
        }

        return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
    }
}
