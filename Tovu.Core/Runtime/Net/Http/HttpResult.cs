using System.Text.Json;
using System.Text.Json.Nodes;
using JsonValues;

namespace Tovu.Core;

/// <summary>
/// The core client's result. Only a successful response yields a body: on an error status, or without a
/// response, every read gives none (JSON reads give the JSON null value).
/// </summary>
public class HttpResult : IHttpResult
{
    private readonly HttpResponseMessage? _httpResponse;
    private IReadOnlyDictionary<string, IEnumerable<string>>? _headers;

    /// <summary>Wraps <paramref name="httpResponse"/>, or no response when the request failed.</summary>
    public HttpResult(HttpResponseMessage? httpResponse)
    {
        _httpResponse = httpResponse;
    }

    /// <inheritdoc />
    public bool IsSuccess => _httpResponse is { IsSuccessStatusCode: true };

    /// <inheritdoc />
    /// <remarks>500 when there is no response.</remarks>
    public int StatusCode => _httpResponse is null ? 500 : (int)_httpResponse.StatusCode;

    /// <inheritdoc />
    /// <remarks>Response and content headers together, names compared case-insensitively; empty without a response.</remarks>
    public IReadOnlyDictionary<string, IEnumerable<string>> Headers =>
        LazyInitializer.EnsureInitialized(ref _headers, BuildHeaders);

    /// <inheritdoc />
    public async Task<string?> ReadAsStringAsync() =>
        IsSuccess ? await _httpResponse!.Content.ReadAsStringAsync().ConfigureAwait(false) : null;

    /// <inheritdoc />
    public async Task<byte[]?> ReadAsBytesAsync() =>
        IsSuccess ? await _httpResponse!.Content.ReadAsByteArrayAsync().ConfigureAwait(false) : null;

    /// <inheritdoc />
    public async Task<Stream?> ReadAsStreamAsync() =>
        IsSuccess ? await _httpResponse!.Content.ReadAsStreamAsync().ConfigureAwait(false) : null;

    /// <inheritdoc />
    /// <remarks>A body that is not JSON is logged and gives the JSON null value.</remarks>
    public async Task<JsonNode?> ReadAsJsonAsync()
    {
        var text = await ReadAsStringAsync().ConfigureAwait(false);
        if (text is null)
        {
            return null;
        }

        try
        {
            return JsonValueReader.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <inheritdoc />
    /// <remarks>A failure while deserializing is logged and gives no object.</remarks>
    public async Task<T?> ReadAsObjectAsync<T>(ISerializer? serializer = null)
    {
        var bytes = await ReadAsBytesAsync().ConfigureAwait(false);
        if (bytes is null)
        {
            return default;
        }

        try
        {
            return (serializer ?? new JsonSerializer()).Deserialize<T>(bytes);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return default;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _httpResponse?.Dispose();
        GC.SuppressFinalize(this);
    }

    private Dictionary<string, IEnumerable<string>> BuildHeaders()
    {
        var headers = new Dictionary<string, IEnumerable<string>>(StringComparer.OrdinalIgnoreCase);
        if (_httpResponse is null)
        {
            return headers;
        }

        foreach (var (name, values) in _httpResponse.Headers)
        {
            headers[name] = values.ToArray();
        }

        foreach (var (name, values) in _httpResponse.Content.Headers)
        {
            headers[name] = values.ToArray();
        }

        return headers;
    }
}
