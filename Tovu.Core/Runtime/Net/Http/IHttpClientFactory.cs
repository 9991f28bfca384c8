namespace Tovu.Core;

/// <summary>Makes HTTP clients.</summary>
public interface IHttpClientFactory
{
    /// <summary>A new client.</summary>
    IHttpClient CreateHttpClient();
}
