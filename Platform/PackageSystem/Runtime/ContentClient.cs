using System.Net;

namespace PackageSystem;

/// <summary>Small GET requests to a package's folder on the host server, falling back to the fallback server.</summary>
internal sealed class ContentClient
{
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly Func<StallWatch>? _watch;
    private string? _hostFolder;
    private string? _fallbackFolder;

    // watch: makes the stall watch of each request; null leaves requests bounded by their timeout only.
    public ContentClient(HttpClient http, TimeProvider time, string packageName, string hostServer, string fallbackServer, Func<StallWatch>? watch = null)
    {
        _http = http;
        _time = time;
        _watch = watch;
        PackageName = packageName;
        HostServer = hostServer ?? string.Empty;
        FallbackServer = string.IsNullOrEmpty(fallbackServer) ? HostServer : fallbackServer;
        Servers = HostServer == FallbackServer ? [HostServer] : [HostServer, FallbackServer];
    }

    public string PackageName { get; }

    public string HostServer { get; }

    public string FallbackServer { get; }

    /// <summary>The servers to ask in turn: the host server, then the fallback when it is another.</summary>
    public IReadOnlyList<string> Servers { get; }

    /// <summary>The server for try number <paramref name="attempt"/> (0 first): the host server, then the fallback, by turns.</summary>
    public string ServerFor(int attempt) => attempt % 2 == 0 ? HostServer : FallbackServer;

    public Uri Url(string server, string fileName, string? query = null)
    {
        if (string.IsNullOrWhiteSpace(server))
        {
            throw new HttpRequestException("No host server address is set.");
        }

        // The package's folder on the two servers is worked out once, not once per file.
        var folder = server == HostServer ? _hostFolder ??= FolderOf(server) : server == FallbackServer ? _fallbackFolder ??= FolderOf(server) : FolderOf(server);
        var text = folder + Uri.EscapeDataString(fileName) + (query == null ? string.Empty : "?" + query);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new HttpRequestException($"'{server}' is not an http or https address.");
        }

        return uri;
    }

    private string FolderOf(string server) => server.TrimEnd('/') + "/" + Uri.EscapeDataString(PackageName) + "/";

    /// <summary>
    /// Fetches a small file, at most <paramref name="maxBytes"/>, from the host server, then from the fallback. A body
    /// that <paramref name="accept"/> rejects (with a <see cref="PackageFormatException"/>) also moves on to the fallback,
    /// and so does a request that stalls. Throws <see cref="TransferStalledException"/> when a server stalled and none
    /// answered; an <see cref="HttpRequestException"/> whose status is NotFound when a server answered 404 and none had
    /// the file.
    /// </summary>
    public async Task<byte[]> GetAsync(string fileName, string? query, int timeoutSeconds, int maxBytes, Action<string, byte[]>? accept, CancellationToken cancel)
    {
        var errors = new List<string>();
        PackageFormatException? lastFormatError = null;
        var formatErrors = 0;
        var stalled = false;
        var notFound = false;
        foreach (var server in Servers)
        {
            try
            {
                var bytes = await GetOnceAsync(Url(server, fileName, query), timeoutSeconds, maxBytes, cancel).ConfigureAwait(false);
                accept?.Invoke(server, bytes);
                return bytes;
            }
            catch (PackageFormatException e)
            {
                errors.Add($"{server}: {e.Message}");
                lastFormatError = e;
                formatErrors++;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
            {
                errors.Add(e is OperationCanceledException ? $"{server}: timed out after {timeoutSeconds} s" : $"{server}: {e.Message}");
                stalled |= e is TransferStalledException;
                notFound |= e is HttpRequestException { StatusCode: HttpStatusCode.NotFound };
            }
        }

        // Every server answered, but none with a usable file: that is the file's fault, not the network's.
        if (lastFormatError != null && formatErrors == Servers.Count)
        {
            throw new PackageFormatException(string.Join("; ", errors), lastFormatError);
        }

        // A server that says it has no such file is told apart (StatusCode NotFound): the root walk ends there.
        throw stalled ? new TransferStalledException(string.Join("; ", errors))
            : new HttpRequestException(string.Join("; ", errors), null, notFound ? HttpStatusCode.NotFound : null);
    }

    private async Task<byte[]> GetOnceAsync(Uri url, int timeoutSeconds, int maxBytes, CancellationToken cancel)
    {
        using var watch = _watch?.Invoke();
        using var timeout = new CancellationTokenSource(timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancel, watch?.Token ?? CancellationToken.None);
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            watch?.Received(0);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new HttpRequestException($"{url.GetLeftPart(UriPartial.Path)} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            }

            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new HttpRequestException($"{url.GetLeftPart(UriPartial.Path)} is larger than {maxBytes} bytes");
            }

            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);

            // Read into one array of the announced length (a manifest of 50,000 bundles is 6 MB: no growing copies); a
            // body longer than announced, or with no length, grows it.
            var bytes = new byte[Math.Min(response.Content.Headers.ContentLength ?? 16 * 1024, maxBytes)];
            var have = 0;
            var probe = new byte[1];
            while (true)
            {
                var read = have < bytes.Length
                    ? await body.ReadAsync(bytes.AsMemory(have), linked.Token).ConfigureAwait(false)
                    : await body.ReadAsync(probe, linked.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                watch?.Received(read);
                if (have == bytes.Length)
                {
                    // Full, and more came.
                    if (have == maxBytes)
                    {
                        throw new HttpRequestException($"{url.GetLeftPart(UriPartial.Path)} is larger than {maxBytes} bytes");
                    }

                    Array.Resize(ref bytes, (int)Math.Min(Math.Max(2L * bytes.Length, 16 * 1024), maxBytes));
                    bytes[have] = probe[0];
                }

                have += read;
            }

            if (have != bytes.Length)
            {
                Array.Resize(ref bytes, have);
            }

            return bytes;
        }
        catch (Exception e) when (watch is { Fired: true } && !timeout.IsCancellationRequested && !cancel.IsCancellationRequested
                                  && e is OperationCanceledException or IOException or HttpRequestException)
        {
            throw new TransferStalledException($"{url.GetLeftPart(UriPartial.Path)} stalled: {watch.Reason}", e);
        }
    }
}
