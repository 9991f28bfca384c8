using System.Net.Http.Headers;

namespace Tovu.Core;

/// <summary>
/// The engine-independent client on the platform HTTP stack. Transport failures (refused connection, timeout,
/// a server closing mid-response) are logged and give a result without response: not successful, status 500.
/// </summary>
public class HttpClient : IHttpClient
{
    // One connection pool for the process. A pool per client, and HttpUtils makes a client per call,
    // would exhaust sockets and lose connection reuse under load. The pool is never disposed with a client.
    private static readonly SocketsHttpHandler _sharedHandler = new()
    {
        // Pooled connections are renewed now and then so that a long-running game follows DNS changes.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    private readonly System.Net.Http.HttpClient _httpClient;

    /// <summary>Creates a client with its own stack client over the shared connection pool.</summary>
    public HttpClient()
    {
        // The stack client refuses a new Timeout once it has sent a request, so each call gets its own
        // deadline through a cancellation token instead.
        _httpClient = new System.Net.Http.HttpClient(_sharedHandler, disposeHandler: false)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <inheritdoc />
    public Task<IHttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? args = null, int timeout = 10)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fullUrl = AppendQuery(url, args);
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Get, fullUrl), timeout);
    }

    /// <inheritdoc />
    public Task<IHttpResult> PostDataAsync(string url, string data, int timeout = 10) =>
        PostDataAsync(url, StringUtils.StringToBytes(data), timeout);

    /// <inheritdoc />
    public Task<IHttpResult> PostDataAsync(string url, byte[] data, int timeout = 10)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(data) }, timeout);
    }

    /// <inheritdoc />
    public Task<IHttpResult> PostDataAsync(string url, string data, string contentType, int timeout = 10) =>
        PostDataAsync(url, StringUtils.StringToBytes(data), contentType, timeout);

    /// <inheritdoc />
    public Task<IHttpResult> PostDataAsync(string url, byte[] data, string contentType, int timeout = 10)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SendAsync(() =>
        {
            var content = new ByteArrayContent(data);
            if (!string.IsNullOrEmpty(contentType))
            {
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }

            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }, timeout);
    }

    /// <inheritdoc />
    public Task<IHttpResult> Request(HttpRequestMessage request, int timeout = 10)
    {
        ArgumentNullException.ThrowIfNull(request);
        return SendAsync(() => request, timeout, ownsRequest: false);
    }

    /// <summary>The URL with "?" and the pairs appended when there are any; nothing is escaped.</summary>
    internal static string AppendQuery(string url, IReadOnlyDictionary<string, string>? args)
    {
        var query = StringUtils.DictionaryToString(args, "&", "=");
        return query.Length == 0 ? url : url + "?" + query;
    }

    // The whole body is read within the deadline, so a server that stalls or closes mid-body is a transport failure.
    private async Task<IHttpResult> SendAsync(Func<HttpRequestMessage> buildRequest, int timeout, bool ownsRequest = true)
    {
        HttpRequestMessage? request = null;
        try
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeout);
            request = buildRequest();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
            var response = await _httpClient.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token)
                .ConfigureAwait(false);
            return new HttpResult(response);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return new HttpResult(null);
        }
        finally
        {
            if (ownsRequest)
            {
                request?.Dispose();
            }
        }
    }
}
