using System.Text;
using System.Text.Json.Nodes;
using GameHost;
using JsonValues;
using Tovu.Core;

namespace Tovu.Client.Net;

/// <summary>
/// A finished host web request. The body is readable whatever the status; reads complete at once because the body
/// is already downloaded.
/// </summary>
public class HttpResult : IHttpResult
{
    private readonly WebRequest _response;
    private Dictionary<string, IEnumerable<string>>? _headers;

    /// <summary>Wraps a finished web request; the result owns it.</summary>
    public HttpResult(WebRequest response)
    {
        _response = response;
    }

    /// <summary>True when the host reports the request as a success.</summary>
    public bool IsSuccess => _response.Result == EWebRequestResult.Success;

    /// <summary>The response code as the host reports it (0 without a response).</summary>
    public int StatusCode => (int)_response.ResponseCode;

    /// <summary>The response headers, each with its one value; built on first read.</summary>
    public IReadOnlyDictionary<string, IEnumerable<string>> Headers
    {
        get
        {
            if (_headers == null)
            {
                _headers = new Dictionary<string, IEnumerable<string>>(StringComparer.OrdinalIgnoreCase);
                foreach (var (name, value) in _response.ResponseHeaders)
                {
                    _headers[name] = new[] { value };
                }
            }

            return _headers;
        }
    }

    /// <summary>The downloaded body as UTF-8 text.</summary>
    public Task<string?> ReadAsStringAsync()
    {
        return Task.FromResult<string?>(Encoding.UTF8.GetString(_response.DownloadedBytes));
    }

    /// <summary>The downloaded bytes.</summary>
    public Task<byte[]?> ReadAsBytesAsync()
    {
        return Task.FromResult<byte[]?>(_response.DownloadedBytes);
    }

    /// <summary>The downloaded bytes deserialized with <paramref name="serializer"/> (a new JSON serializer when none); null and a log line on failure.</summary>
    public Task<T?> ReadAsObjectAsync<T>(ISerializer? serializer = null)
    {
        try
        {
            return Task.FromResult((serializer ?? new JsonSerializer()).Deserialize<T>(_response.DownloadedBytes));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return Task.FromResult<T?>(default);
        }
    }

    /// <summary>The downloaded text parsed as JSON; text that is not JSON fails the call.</summary>
    public Task<JsonNode?> ReadAsJsonAsync()
    {
        try
        {
            return Task.FromResult(JsonValueReader.Parse(Encoding.UTF8.GetString(_response.DownloadedBytes)));
        }
        catch (Exception e)
        {
            return Task.FromException<JsonNode?>(e);
        }
    }

    /// <summary>A new in-memory stream over the downloaded bytes.</summary>
    public Task<Stream?> ReadAsStreamAsync()
    {
        return Task.FromResult<Stream?>(new MemoryStream(_response.DownloadedBytes, false));
    }

    /// <summary>Disposes the web request.</summary>
    public void Dispose()
    {
        _response.Dispose();
        GC.SuppressFinalize(this);
    }
}
