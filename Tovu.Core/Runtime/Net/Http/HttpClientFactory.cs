namespace Tovu.Core;

/// <summary>Makes a new <see cref="HttpClient"/> on every call; all of them share the process's connection pool.</summary>
public class HttpClientFactory : IHttpClientFactory
{
    /// <inheritdoc />
    public IHttpClient CreateHttpClient() => new HttpClient();
}
