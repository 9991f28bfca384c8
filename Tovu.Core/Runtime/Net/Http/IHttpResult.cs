using System.Text.Json.Nodes;

namespace Tovu.Core;

/// <summary>The outcome of one HTTP request; it owns the response and its reader disposes it.</summary>
public interface IHttpResult : IDisposable
{
    /// <summary>Whether the request succeeded (for the core client: a response with a status in 200–299).</summary>
    bool IsSuccess { get; }

    /// <summary>The numeric status.</summary>
    int StatusCode { get; }

    /// <summary>Every response header with all its values, built on first use.</summary>
    IReadOnlyDictionary<string, IEnumerable<string>> Headers { get; }

    /// <summary>The body as text.</summary>
    Task<string?> ReadAsStringAsync();

    /// <summary>The body bytes.</summary>
    Task<byte[]?> ReadAsBytesAsync();

    /// <summary>The body deserialized with <paramref name="serializer"/>, or with a new <see cref="JsonSerializer"/> when none is given.</summary>
    Task<T?> ReadAsObjectAsync<T>(ISerializer? serializer = null);

    /// <summary>The body parsed as JSON.</summary>
    Task<JsonNode?> ReadAsJsonAsync();

    /// <summary>A readable stream over the body.</summary>
    Task<Stream?> ReadAsStreamAsync();
}
