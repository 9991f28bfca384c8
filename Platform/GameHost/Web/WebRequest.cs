using System.Net.Http.Headers;
using System.Text;

namespace GameHost;

/// <summary>
/// One HTTP request run on the shared connection pool. Configure it, call <see cref="Send"/> on the main thread, then
/// poll <see cref="IsDone"/>, yield it from a routine, await <see cref="SendAsync"/> or listen to
/// <see cref="Completed"/>. The result and the completion arrive on the main thread; progress values move meanwhile.
/// Dispose it when done; disposing a running request aborts it.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebRequest> _completion = new();
    private Host? _host;
    private byte[]? _body;
    private string? _bodyContentType;
    private long _uploaded;
    private long _downloaded;
    private long _downloadTotal = -1;
    private bool _disposed;

    /// <summary>Creates a request; <paramref name="method"/> is GET, POST, PUT or DELETE.</summary>
    public WebRequest(string method, string url)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method.ToUpperInvariant();
        if (Method is not ("GET" or "POST" or "PUT" or "DELETE"))
        {
            throw new ArgumentException($"Unsupported request method '{method}'.", nameof(method));
        }

        Url = url;
    }

    /// <summary>Raised on the main thread when the request has finished.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>The method.</summary>
    public string Method { get; }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>Whole seconds before the request is abandoned as a connection error; 0 waits without limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <inheritdoc />
    public bool IsDone { get; private set; }

    /// <summary>The outcome.</summary>
    public EWebRequestResult Result { get; private set; }

    /// <summary>The response status code; 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response headers (content headers included); several values of one name are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>A description of the failure; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The downloaded body (also for error statuses); empty when none.</summary>
    public byte[] DownloadedBytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The downloaded body as UTF-8 text.</summary>
    public string DownloadedText => Encoding.UTF8.GetString(DownloadedBytes);

    /// <summary>Share of the body sent, 0 to 1 (1 when there is no body once sending has begun).</summary>
    public float UploadProgress
    {
        get
        {
            if (_body == null || _body.Length == 0)
            {
                return IsDone || Volatile.Read(ref _downloadTotal) != -1 ? 1 : 0;
            }

            return (float)Interlocked.Read(ref _uploaded) / _body.Length;
        }
    }

    /// <summary>Share of the response body received, 0 to 1 (0 until done when the length is unknown).</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1;
            }

            var total = Interlocked.Read(ref _downloadTotal);
            return total > 0 ? (float)Interlocked.Read(ref _downloaded) / total : 0;
        }
    }

    /// <inheritdoc />
    float IAsyncOperation.Progress => DownloadProgress;

    /// <summary>Creates a GET request.</summary>
    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>Creates a DELETE request.</summary>
    public static WebRequest Delete(string url) => new("DELETE", url);

    /// <summary>Creates a POST request with a raw body.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType)
    {
        var request = new WebRequest("POST", url);
        request.SetBody(body, contentType);
        return request;
    }

    /// <summary>Creates a PUT request with a raw body.</summary>
    public static WebRequest Put(string url, byte[] body, string? contentType = null)
    {
        var request = new WebRequest("PUT", url);
        request.SetBody(body, contentType);
        return request;
    }

    /// <summary>Sets a request header; a later value of the same name replaces the earlier one.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requestHeaders[name] = value ?? string.Empty;
    }

    /// <summary>The request headers set so far.</summary>
    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    /// <summary>Sets the raw body and its content type (null or empty: none).</summary>
    public void SetBody(byte[]? body, string? contentType)
    {
        _body = body;
        _bodyContentType = string.IsNullOrEmpty(contentType) ? null : contentType;
    }

    /// <summary>Starts the request; must be called on a host's main thread and only once.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_host != null)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }

        var host = _host = Host.RequireCurrent();
        // On the thread pool from the start: awaiting Task.Yield on the main thread came back through the host's
        // context, so every request waited a frame before it was sent.
        _ = Task.Run(() => RunAsync(host));
    }

    /// <summary>Starts the request and completes, on the main thread, when it is done.</summary>
    public Task<WebRequest> SendAsync()
    {
        Send();
        return _completion.Task;
    }

    /// <summary>Aborts a running request (it ends as a connection error) and frees it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _abort.Cancel();
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_body != null)
        {
            message.Content = new ProgressContent(_body, sent => Interlocked.Exchange(ref _uploaded, sent));
            if (_bodyContentType != null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
            }
        }

        foreach (var (name, value) in _requestHeaders)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content != null)
                {
                    message.Content.Headers.Remove("Content-Type");
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", value);
                }

                continue;
            }

            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private async Task RunAsync(Host host)
    {
        EWebRequestResult result;
        long code = 0;
        string? error = null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        byte[] bytes = Array.Empty<byte>();

        using var timeout = TimeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds), host.Options.TimeProvider)
            : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var responseStarted = false;
        try
        {
            using var message = BuildMessage();
            using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            responseStarted = true;
            code = (long)response.StatusCode;
            CopyHeaders(response.Headers, headers);
            CopyHeaders(response.Content.Headers, headers);
            Interlocked.Exchange(ref _downloadTotal, response.Content.Headers.ContentLength ?? 0);
            bytes = await ReadBodyAsync(response.Content, linked.Token).ConfigureAwait(false);
            result = code >= 400 ? EWebRequestResult.ProtocolError : EWebRequestResult.Success;
            if (result == EWebRequestResult.ProtocolError)
            {
                error = "HTTP/1.1 " + code + " " + response.ReasonPhrase;
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            result = EWebRequestResult.ConnectionError;
            error = "Request timeout";
        }
        catch (OperationCanceledException)
        {
            result = EWebRequestResult.ConnectionError;
            error = "Request aborted";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            result = responseStarted ? EWebRequestResult.DataProcessingError : EWebRequestResult.ConnectionError;
            error = e.Message;
        }

        host.Post(() => Finish(result, code, error, headers, bytes));
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _downloaded, read);
        }

        return buffer.ToArray();
    }

    private static void CopyHeaders(HttpHeaders from, Dictionary<string, string> to)
    {
        foreach (var (name, values) in from)
        {
            to[name] = string.Join(", ", values);
        }
    }

    private void Finish(EWebRequestResult result, long code, string? error, Dictionary<string, string> headers, byte[] bytes)
    {
        Result = result;
        ResponseCode = code;
        Error = error;
        ResponseHeaders = headers;
        DownloadedBytes = bytes;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        if (handlers != null)
        {
            _host!.Guard(this, handlers);
        }

        _completion.TrySetResult(this);
    }
}
