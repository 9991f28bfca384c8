namespace Tovu.Core;

/// <summary>
/// Sends HTTP requests. An error status is a result, not a failure: callers look at
/// <see cref="IHttpResult.IsSuccess"/> and <see cref="IHttpResult.StatusCode"/>. Timeouts are in whole seconds.
/// </summary>
public interface IHttpClient
{
    /// <summary>GET <paramref name="url"/>, with "?" and the pairs key=value joined by "&amp;" appended when <paramref name="args"/> is not empty (nothing escaped).</summary>
    Task<IHttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? args = null, int timeout = 10);

    /// <summary>POST the UTF-8 bytes of <paramref name="data"/> without a content type.</summary>
    Task<IHttpResult> PostDataAsync(string url, string data, int timeout = 10);

    /// <summary>POST <paramref name="data"/> without a content type.</summary>
    Task<IHttpResult> PostDataAsync(string url, byte[] data, int timeout = 10);

    /// <summary>POST the UTF-8 bytes of <paramref name="data"/> with the given content type.</summary>
    Task<IHttpResult> PostDataAsync(string url, string data, string contentType, int timeout = 10);

    /// <summary>POST <paramref name="data"/> with the given content type.</summary>
    Task<IHttpResult> PostDataAsync(string url, byte[] data, string contentType, int timeout = 10);

    /// <summary>Sends the request message as it is (method, URI, headers, content).</summary>
    Task<IHttpResult> Request(HttpRequestMessage request, int timeout = 10);
}
