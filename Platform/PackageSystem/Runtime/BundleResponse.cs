using System.Net;

namespace PackageSystem;

/// <summary>
/// What a bundle's answer must be: the GET (from a byte on, as a range), the status a whole or a ranged answer needs,
/// the length and digest the manifest names, and what a failed transfer means (timeout, stall or the failure itself).
/// </summary>
internal static class BundleResponse
{
    /// <summary>Asks for <paramref name="url"/> from byte <paramref name="from"/> on; completes with the answer's head.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, Uri url, long from, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (from > 0)
        {
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);
        }

        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
    }

    /// <summary>The stall watch of one transfer, with the caller's limit of a quiet transfer (0: none).</summary>
    public static StallWatch NewWatch(Func<TimeSpan, CancellationToken, StallWatch> watch, int timeoutSeconds, CancellationToken cancel)
        => watch(timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan, cancel);

    /// <summary>Throws unless the answer is a 206 (<paramref name="append"/>) or a 200; a 404 or 410 is NotFound.</summary>
    public static void CheckStatus(Uri url, HttpResponseMessage response, bool append)
    {
        if (append ? response.StatusCode == HttpStatusCode.PartialContent : response.StatusCode == HttpStatusCode.OK)
        {
            return;
        }

        var kind = response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone ? EDownloadErrorKind.NotFound : EDownloadErrorKind.Network;
        throw new DownloadException(kind, $"{url.GetLeftPart(UriPartial.Path)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    /// <summary>True when <paramref name="hash"/> is the manifest's digest of <paramref name="bundle"/> (no text made).</summary>
    public static bool HasDigest(ReadOnlySpan<byte> hash, BundleInfo bundle)
    {
        Span<char> hex = stackalloc char[64];
        return Convert.TryToHexStringLower(hash, hex, out _) && hex.SequenceEqual(bundle.Sha256);
    }

    /// <summary>What arrived has another digest than the manifest names.</summary>
    public static DownloadException DigestMismatch(ReadOnlySpan<byte> hash, BundleInfo bundle)
        => new(EDownloadErrorKind.Integrity, $"digest mismatch (expected {bundle.Sha256}, got {Convert.ToHexStringLower(hash)}); the file was discarded");

    /// <summary>The server sent more than the manifest's size.</summary>
    public static DownloadException TooLong(BundleInfo bundle)
        => new(EDownloadErrorKind.Integrity, $"the server sent more than the {bundle.Size} bytes the manifest names; the file was discarded");

    /// <summary>The body ended short of the manifest's size.</summary>
    public static DownloadException Ended(long have, BundleInfo bundle)
        => new(EDownloadErrorKind.Network, $"the transfer ended after {have} of {bundle.Size} bytes");

    /// <summary>
    /// What a failed transfer means: the caller's timeout, a stall (the next server resumes from the partial file),
    /// or (<paramref name="e"/> itself) the failure as it is.
    /// </summary>
    public static Exception Explain(Exception e, StallWatch watch, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested || e is not (OperationCanceledException or IOException or HttpRequestException))
        {
            return e;
        }

        return watch.TimedOut ? new DownloadException(EDownloadErrorKind.Network, watch.Reason!, e)
            : watch.Fired ? new DownloadException(EDownloadErrorKind.Stalled, "stalled: " + watch.Reason, e)
            : e;
    }
}
