using System.Text;
using GameHost;
using Tovu.Core;

namespace Tovu.Client.Net;

/// <summary>
/// HTTP through the host's web requests, for use on the main thread. A request that reaches a server completes with a
/// result whatever its status; transport failures show only in the result; nothing is caught here.
/// </summary>
public class HttpClient : IHttpClient
{
    private static readonly UTF8Encoding _utf8NoBom = new(false);

    /// <summary>GET <paramref name="url"/> with the query built from <paramref name="args"/> (nothing escaped).</summary>
    public Task<IHttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? args = null, int timeout = 5)
    {
        return SendAsync(WebRequest.Get(WithQuery(url, args)), timeout);
    }

    /// <summary>POST the UTF-8 bytes of <paramref name="data"/> without content type.</summary>
    public Task<IHttpResult> PostDataAsync(string url, string data, int timeout = 5)
    {
        return PostDataAsync(url, _utf8NoBom.GetBytes(data), string.Empty, timeout);
    }

    /// <summary>POST <paramref name="data"/> without content type.</summary>
    public Task<IHttpResult> PostDataAsync(string url, byte[] data, int timeout = 5)
    {
        return PostDataAsync(url, data, string.Empty, timeout);
    }

    /// <summary>POST the UTF-8 bytes of <paramref name="data"/> with <paramref name="contentType"/>.</summary>
    public Task<IHttpResult> PostDataAsync(string url, string data, string contentType, int timeout = 5)
    {
        return PostDataAsync(url, _utf8NoBom.GetBytes(data), contentType, timeout);
    }

    /// <summary>POST <paramref name="data"/> as the raw body with <paramref name="contentType"/>.</summary>
    public Task<IHttpResult> PostDataAsync(string url, byte[] data, string contentType, int timeout = 5)
    {
        return SendAsync(WebRequest.Post(url, data, contentType), timeout);
    }

    /// <summary>
    /// Sends a request message: POST, PUT, DELETE or GET (any other method fails with "Invalid Request Method"),
    /// the content's media type as Content-Type, then the message's headers and the content's headers in that order.
    /// </summary>
    public async Task<IHttpResult> Request(HttpRequestMessage request, int timeout = 10)
    {
        var uri = request.RequestUri?.ToString() ?? throw new ArgumentException("The request message has no URI");
        var content = request.Content;
        var mediaType = content?.Headers.ContentType?.MediaType;
        WebRequest webRequest;
        if (request.Method == HttpMethod.Post)
        {
            webRequest = WebRequest.Post(uri, Array.Empty<byte>(), mediaType);
            webRequest.SetBody(await ReadContentAsync(content), mediaType);
        }
        else if (request.Method == HttpMethod.Put)
        {
            webRequest = WebRequest.Put(uri, await ReadContentAsync(content), mediaType);
        }
        else if (request.Method == HttpMethod.Delete)
        {
            webRequest = WebRequest.Delete(uri);
        }
        else if (request.Method == HttpMethod.Get)
        {
            webRequest = WebRequest.Get(uri);
        }
        else
        {
            throw new InvalidOperationException("Invalid Request Method");
        }

        // A message without content has no media type to send.
        if (mediaType != null)
        {
            webRequest.SetRequestHeader("Content-Type", mediaType);
        }

        foreach (var (name, values) in request.Headers)
        {
            foreach (var value in values)
            {
                webRequest.SetRequestHeader(name, value);
            }
        }

        if (content != null)
        {
            foreach (var (name, values) in content.Headers)
            {
                foreach (var value in values)
                {
                    webRequest.SetRequestHeader(name, value);
                }
            }
        }

        return await SendAsync(webRequest, timeout);
    }

    /// <summary>The URL with "?" and the pairs "key=value" joined by "&amp;" appended, unescaped; unchanged without pairs.</summary>
    internal static string WithQuery(string url, IReadOnlyDictionary<string, string>? args)
    {
        var query = StringUtils.DictionaryToString(args, "&", "=");
        return string.IsNullOrEmpty(query) ? url : url + "?" + query;
    }

    private static async Task<byte[]> ReadContentAsync(HttpContent? content)
    {
        return content == null ? Array.Empty<byte>() : await content.ReadAsByteArrayAsync();
    }

    private static async Task<IHttpResult> SendAsync(WebRequest request, int timeout)
    {
        request.TimeoutSeconds = timeout;
        return new HttpResult(await request.SendAsync());
    }
}
