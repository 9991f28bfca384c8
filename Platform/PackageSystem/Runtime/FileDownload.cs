using System.Net;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace PackageSystem;

/// <summary>
/// Fetches one bundle file into the cache. Bytes go to "&lt;file&gt;.part" in the temp folder, so an interrupted transfer
/// resumes with an HTTP Range request; they are hashed as they arrive, and the finished file must have the manifest's
/// size and digest before it is moved (atomically) into the cache. The timeout restarts whenever bytes arrive; the
/// stall watch fails a transfer that goes quiet or trickles sooner (<see cref="EDownloadErrorKind.Stalled"/>).
/// </summary>
internal sealed class FileDownload
{
    private const int BufferSize = 128 * 1024;

    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly Func<StallWatch>? _watch;

    public FileDownload(HttpClient http, TimeProvider time, Func<StallWatch>? watch = null)
    {
        _http = http;
        _time = time;
        _watch = watch;
    }

    /// <summary>
    /// Downloads <paramref name="bundle"/> from <paramref name="url"/> into <paramref name="finalPath"/> by way of
    /// <paramref name="partPath"/>; throws <see cref="DownloadException"/> with the kind and reason when it fails.
    /// <paramref name="progress"/> gets the bytes of the file on disk so far (lower after a partial is discarded).
    /// </summary>
    public async Task RunAsync(Uri url, BundleInfo bundle, string partPath, string finalPath, int timeoutSeconds, Action<long> progress, CancellationToken cancel)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
            Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var have = await ResumeAsync(bundle, partPath, hash, cancel).ConfigureAwait(false);
            progress(have);
            if (have < bundle.Size)
            {
                have = await TransferAsync(url, bundle, partPath, have, hash, timeoutSeconds, progress, cancel).ConfigureAwait(false);
            }

            if (have != bundle.Size)
            {
                throw new DownloadException(EDownloadErrorKind.Network, $"the transfer ended after {have} of {bundle.Size} bytes");
            }

            var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (digest != bundle.Sha256)
            {
                Discard(partPath, progress);
                throw new DownloadException(EDownloadErrorKind.Integrity, $"digest mismatch (expected {bundle.Sha256}, got {digest}); the file was discarded");
            }

            File.Move(partPath, finalPath, overwrite: true);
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

    private static void Discard(string partPath, Action<long> progress)
    {
        File.Delete(partPath);
        progress(0);
    }

    // A partial file from an earlier try is hashed once, so the rest can be hashed as it arrives.
    private static async Task<long> ResumeAsync(BundleInfo bundle, string partPath, IncrementalHash hash, CancellationToken cancel)
    {
        if (!File.Exists(partPath))
        {
            return 0;
        }

        var have = new FileInfo(partPath).Length;
        if (have > bundle.Size)
        {
            File.Delete(partPath);
            return 0;
        }

        await using var file = new FileStream(partPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        var buffer = new byte[BufferSize];
        int read;
        while ((read = await file.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }

        return have;
    }

    private async Task<long> TransferAsync(Uri url, BundleInfo bundle, string partPath, long have, IncrementalHash hash, int timeoutSeconds, Action<long> progress, CancellationToken cancel)
    {
        var stall = timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan;
        using var watch = _watch?.Invoke();
        using var timeout = new CancellationTokenSource(stall, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancel, watch?.Token ?? CancellationToken.None);
        try
        {
            var response = await SendAsync(url, have, linked.Token).ConfigureAwait(false);
            watch?.Received(0);
            try
            {
                var append = response.StatusCode == HttpStatusCode.PartialContent;

                // A refused range, or a range that does not start where asked: the partial goes, the file starts over.
                if (have > 0 && (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable || (append && response.Content.Headers.ContentRange?.From != have)))
                {
                    response.Dispose();
                    Discard(partPath, progress);
                    hash.GetHashAndReset();
                    have = 0;
                    response = await SendAsync(url, 0, linked.Token).ConfigureAwait(false);
                    append = response.StatusCode == HttpStatusCode.PartialContent;
                }

                if (append ? response.Content.Headers.ContentRange?.From != have : response.StatusCode != HttpStatusCode.OK)
                {
                    var kind = response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone ? EDownloadErrorKind.NotFound : EDownloadErrorKind.Network;
                    throw new DownloadException(kind, append ? "the server answered another range" : $"{url.GetLeftPart(UriPartial.Path)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
                }

                if (!append && have > 0)
                {
                    // A full answer to a range request: start the file over.
                    hash.GetHashAndReset();
                    have = 0;
                    progress(0);
                }

                await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
                using var file = new FileStream(partPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1);
                have = await CopyAsync(body, file, bundle, partPath, have, hash, progress, read =>
                {
                    timeout.CancelAfter(stall);
                    watch?.Received(read);
                }, linked.Token).ConfigureAwait(false);
                file.Flush();
                return have;
            }
            finally
            {
                response.Dispose();
            }
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new DownloadException(EDownloadErrorKind.Network, $"no data for {timeoutSeconds} s", e);
        }
        catch (Exception e) when (watch is { Fired: true } && !cancel.IsCancellationRequested && e is OperationCanceledException or IOException or HttpRequestException)
        {
            // What the chunks before the stall brought stays in the partial file, for the next server to resume.
            throw new DownloadException(EDownloadErrorKind.Stalled, "stalled: " + watch.Reason, e);
        }
    }

    // The socket is read while the previous chunk is written and hashed on another thread, so the digest costs
    // the transfer (almost) nothing.
    private static async Task<long> CopyAsync(Stream body, FileStream file, BundleInfo bundle, string partPath, long have, IncrementalHash hash, Action<long> progress, Action<int> received, CancellationToken cancel)
    {
        const int Slots = 4;
        var buffers = new byte[Slots][];
        for (var i = 0; i < Slots; i++)
        {
            buffers[i] = new byte[BufferSize];
        }

        using var free = new SemaphoreSlim(Slots);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var chunks = Channel.CreateUnbounded<(int Slot, int Count)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var written = have;
        var consumer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (slot, count) in chunks.Reader.ReadAllAsync(CancellationToken.None).ConfigureAwait(false))
                {
                    file.Write(buffers[slot], 0, count);
                    hash.AppendData(buffers[slot], 0, count);
                    written += count;
                    progress(written);
                    free.Release();
                }
            }
            catch
            {
                stop.Cancel();
                throw;
            }
        }, CancellationToken.None);

        var total = have;
        var next = 0;
        try
        {
            while (true)
            {
                await free.WaitAsync(stop.Token).ConfigureAwait(false);
                var read = await body.ReadAsync(buffers[next], stop.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                total += read;
                if (total > bundle.Size)
                {
                    throw new DownloadException(EDownloadErrorKind.Integrity, $"the server sent more than the {bundle.Size} bytes the manifest names; the file was discarded");
                }

                chunks.Writer.TryWrite((next, read));
                next = (next + 1) % Slots;
                received(read);
            }
        }
        catch (Exception e)
        {
            // The chunks already read are written first, so a broken transfer resumes from every byte received.
            chunks.Writer.TryComplete();
            if (await Finished(consumer).ConfigureAwait(false))
            {
                await consumer.ConfigureAwait(false);
            }

            if (e is DownloadException)
            {
                file.Close();
                Discard(partPath, progress);
            }

            throw;
        }

        chunks.Writer.TryComplete();
        await consumer.ConfigureAwait(false);
        return written;
    }

    // Waits for the writer to stop; true when it failed (its error is then the one to report).
    private static async Task<bool> Finished(Task consumer)
    {
        try
        {
            await consumer.ConfigureAwait(false);
            return false;
        }
        catch (Exception)
        {
            return true;
        }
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
