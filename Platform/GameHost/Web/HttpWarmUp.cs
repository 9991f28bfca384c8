namespace GameHost;

/// <summary>
/// Opens a connection to a server in the background, so the first real request to it finds the HTTP stack loaded
/// and a pooled connection ready instead of paying for both while the player waits.
/// </summary>
public static class HttpWarmUp
{
    private static readonly TimeSpan _deadline = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Starts a HEAD request to the root of <paramref name="url"/>'s server on the thread pool and returns at once.
    /// Addresses that are not http or https are ignored; the outcome is never reported.
    /// </summary>
    public static void Start(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return;
        }

        var root = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        _ = Task.Run(() => SendAsync(root));
    }

    private static async Task SendAsync(Uri root)
    {
        try
        {
            using var deadline = new CancellationTokenSource(_deadline);
            using var request = new HttpRequestMessage(HttpMethod.Head, root);
            using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            // Only a head start: a server that cannot be reached now is reported by the real request that follows.
        }
    }
}
