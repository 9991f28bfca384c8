using System.Net;
using System.Security.Cryptography;

namespace PackageSystem;

/// <summary>
/// Fetches one bundle file into the cache. Bytes go to "&lt;file&gt;.part" in the temp folder, so an interrupted transfer
/// resumes with an HTTP Range request; the finished file must have the manifest's size and digest before it is moved
/// (atomically) into the cache. The timeout is a stall timeout: it restarts whenever bytes arrive.
/// </summary>
internal sealed class FileDownload
{
    private readonly HttpClient _http;
    private readonly TimeProvider _time;

    public FileDownload(HttpClient http, TimeProvider time)
    {
        _http = http;
        _time = time;
    }

    /// <summary>
    /// Downloads <paramref name="bundle"/> from <paramref name="url"/> into <paramref name="finalPath"/> by way of
    /// <paramref name="partPath"/>; throws with the reason when it fails. <paramref name="progress"/> gets the number of new
    /// bytes (negative when a restart discards bytes).
    /// </summary>
    public async Task RunAsync(Uri url, BundleInfo bundle, string partPath, string finalPath, int timeoutSeconds, Action<long> progress, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
        Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
        var have = File.Exists(partPath) ? new FileInfo(partPath).Length : 0;
        if (have > bundle.Size)
        {
            File.Delete(partPath);
            progress(-have);
            have = 0;
        }

        if (have < bundle.Size)
        {
            have = await TransferAsync(url, bundle, partPath, have, timeoutSeconds, progress, cancel).ConfigureAwait(false);
        }

        if (have != bundle.Size)
        {
            throw new IOException($"got {have} of {bundle.Size} bytes");
        }

        string digest;
        await using (var file = new FileStream(partPath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true))
        {
            digest = Convert.ToHexStringLower(await SHA256.HashDataAsync(file, cancel).ConfigureAwait(false));
        }

        if (digest != bundle.Sha256)
        {
            File.Delete(partPath);
            progress(-have);
            throw new InvalidDataException($"digest mismatch (expected {bundle.Sha256}, got {digest}); the file was discarded");
        }

        File.Move(partPath, finalPath, overwrite: true);
    }

    private async Task<long> TransferAsync(Uri url, BundleInfo bundle, string partPath, long have, int timeoutSeconds, Action<long> progress, CancellationToken cancel)
    {
        var stall = timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan;
        using var timeout = new CancellationTokenSource(stall, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancel);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
            {
                request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
            }

            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                File.Delete(partPath);
                progress(-have);
                throw new HttpRequestException("the server refused the resume range; starting over on the next try");
            }

            var append = response.StatusCode == HttpStatusCode.PartialContent;
            if (append && response.Content.Headers.ContentRange?.From != have)
            {
                throw new HttpRequestException("the server answered a different range");
            }

            if (!append && response.StatusCode != HttpStatusCode.OK)
            {
                throw new HttpRequestException($"{url.GetLeftPart(UriPartial.Path)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            if (!append && have > 0)
            {
                progress(-have);
                have = 0;
            }

            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            await using var file = new FileStream(partPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false)) > 0)
            {
                if (have + read > bundle.Size)
                {
                    file.Close();
                    File.Delete(partPath);
                    progress(-have);
                    throw new InvalidDataException($"the server sent more than the {bundle.Size} bytes the manifest names; the file was discarded");
                }

                await file.WriteAsync(buffer.AsMemory(0, read), linked.Token).ConfigureAwait(false);
                have += read;
                progress(read);
                timeout.CancelAfter(stall);
            }

            await file.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            return have;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {timeoutSeconds} s");
        }
    }
}
