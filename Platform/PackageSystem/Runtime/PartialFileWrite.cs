using System.Net;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace PackageSystem;

/// <summary>
/// A bundle streamed through its partial file ("&lt;file&gt;.part" in the temp folder): what an earlier try left is
/// hashed once and resumed with an HTTP Range request (a refused range, a full answer or a range that starts elsewhere
/// starts the file over), each chunk is written and hashed where it was read, and the file is moved into the cache
/// (atomically) once it has the manifest's size and digest. What arrived before a failure stays for the next try.
/// One transfer at a time.
/// </summary>
/// <param name="http">The HTTP stack.</param>
/// <param name="watch">Makes the stall watch of one transfer.</param>
/// <param name="report">Gets the bytes of the file received so far (lower after the partial file is discarded).</param>
internal sealed class PartialFileWrite(HttpClient http, Func<TimeSpan, CancellationToken, StallWatch> watch, Action<long> report)
{
    private readonly HttpClient _http = http;
    private readonly Func<TimeSpan, CancellationToken, StallWatch> _watch = watch;
    private readonly Action<long> _report = report;
    private byte[] _buffer = [];

    // Bytes in the partial file of the transfer under way.
    private long _kept;

    /// <summary>Fetches <paramref name="bundle"/> into <paramref name="finalPath"/> through <paramref name="partPath"/>, reading into <paramref name="buffer"/>.</summary>
    public async Task RunAsync(byte[] buffer, Uri url, BundleInfo bundle, string partPath, string finalPath, int timeoutSeconds, CancellationToken cancel)
    {
        _buffer = buffer;
        _kept = 0;
        long have;
        byte[] digest;
        var opened = false;
        try
        {
            using var part = File.OpenHandle(partPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            opened = true;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            have = Resume(part, bundle, hash);
            _report(have);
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
            throw BundleResponse.Ended(have, bundle);
        }

        if (!BundleResponse.HasDigest(digest, bundle))
        {
            Discard(partPath);
            throw BundleResponse.DigestMismatch(digest, bundle);
        }

        File.Move(partPath, finalPath, overwrite: true);
    }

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
        _report(0);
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
        using var watch = BundleResponse.NewWatch(_watch, timeoutSeconds, cancel);
        var token = watch.Token;
        try
        {
            var response = await BundleResponse.SendAsync(_http, url, have, token).ConfigureAwait(false);
            watch.Received(0);
            try
            {
                var append = response.StatusCode == HttpStatusCode.PartialContent;

                // A refused range, or a range that does not start where asked: the partial goes, the file starts over.
                if (have > 0 && (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable || (append && response.Content.Headers.ContentRange?.From != have)))
                {
                    response.Dispose();
                    have = StartOver(part, hash);
                    response = await BundleResponse.SendAsync(_http, url, 0, token).ConfigureAwait(false);
                    append = response.StatusCode == HttpStatusCode.PartialContent;
                }

                if (append && response.Content.Headers.ContentRange?.From != have)
                {
                    throw new DownloadException(EDownloadErrorKind.Network, "the server answered another range");
                }

                BundleResponse.CheckStatus(url, response, append);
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
        catch (Exception e) when (BundleResponse.Explain(e, watch, cancel) is DownloadException explained && explained != e)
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
        _report(0);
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
                throw BundleResponse.TooLong(bundle);
            }

            var chunk = new ReadOnlySpan<byte>(_buffer, 0, read);
            RandomAccess.Write(part, chunk, have);
            hash.AppendData(chunk);
            have += read;
            _kept = have;
            _report(have);
        }

        return have;
    }
}
