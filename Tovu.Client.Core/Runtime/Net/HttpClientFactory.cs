using Tovu.Core;

namespace Tovu.Client.Net;

/// <summary>Makes <see cref="HttpClient"/>s that run on the host's web requests.</summary>
public class HttpClientFactory : IHttpClientFactory
{
    /// <inheritdoc />
    public IHttpClient CreateHttpClient()
    {
        return new HttpClient();
    }
}
