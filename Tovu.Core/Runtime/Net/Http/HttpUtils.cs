using System.Text.Json.Nodes;

namespace Tovu.Core;

/// <summary>
/// Entry point for every HTTP call: one new client per call from <see cref="HttpClientFactory"/>, plus signed
/// API requests and the Feishu group-bot message. Nothing is caught here; callers own and dispose the results.
/// </summary>
public static class HttpUtils
{
    private const int SaltLength = 16;

    private static readonly JsonSerializer _jsonSerializer = new();
    private static IHttpClientFactory _httpClientFactory = new HttpClientFactory();
    private static string? _salt;

    /// <summary>The factory every call uses; read when a call starts, so a replacement affects later calls only.</summary>
    public static IHttpClientFactory HttpClientFactory
    {
        get => Volatile.Read(ref _httpClientFactory);
        set => Volatile.Write(ref _httpClientFactory, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Sets the API signing salt from configuration: 16 printable ASCII characters, equal to the API server's.
    /// It is fixed once set; setting the same value again is allowed.
    /// </summary>
    /// <exception cref="ArgumentException">The salt is not 16 printable ASCII characters.</exception>
    /// <exception cref="InvalidOperationException">A different salt is already set.</exception>
    public static void SetSalt(string salt)
    {
        ArgumentNullException.ThrowIfNull(salt);
        if (salt.Length != SaltLength || salt.Any(c => c is < ' ' or > '~'))
        {
            throw new ArgumentException($"The API salt must be {SaltLength} printable ASCII characters.", nameof(salt));
        }

        var previous = Interlocked.CompareExchange(ref _salt, salt, null);
        if (previous is not null && previous != salt)
        {
            throw new InvalidOperationException("The API salt is already set.");
        }
    }

    /// <summary>A new client from the current factory.</summary>
    public static IHttpClient CreateHttpClient() => HttpClientFactory.CreateHttpClient();

    /// <inheritdoc cref="IHttpClient.GetAsync"/>
    public static Task<IHttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? args = null, int timeout = 10) =>
        CreateHttpClient().GetAsync(url, args, timeout);

    /// <inheritdoc cref="IHttpClient.PostDataAsync(string, string, int)"/>
    public static Task<IHttpResult> PostDataAsync(string url, string data, int timeout = 10) =>
        CreateHttpClient().PostDataAsync(url, data, timeout);

    /// <inheritdoc cref="IHttpClient.PostDataAsync(string, byte[], int)"/>
    public static Task<IHttpResult> PostDataAsync(string url, byte[] data, int timeout = 10) =>
        CreateHttpClient().PostDataAsync(url, data, timeout);

    /// <inheritdoc cref="IHttpClient.PostDataAsync(string, string, string, int)"/>
    public static Task<IHttpResult> PostDataAsync(string url, string data, string contentType, int timeout = 10) =>
        CreateHttpClient().PostDataAsync(url, data, contentType, timeout);

    /// <inheritdoc cref="IHttpClient.PostDataAsync(string, byte[], string, int)"/>
    public static Task<IHttpResult> PostDataAsync(string url, byte[] data, string contentType, int timeout = 10) =>
        CreateHttpClient().PostDataAsync(url, data, contentType, timeout);

    /// <inheritdoc cref="IHttpClient.Request"/>
    public static Task<IHttpResult> Request(HttpRequestMessage request, int timeout = 10) =>
        CreateHttpClient().Request(request, timeout);

    /// <summary>
    /// Posts <paramref name="args"/> (a JSON object) as compact JSON and returns the answer parsed as JSON.
    /// When <paramref name="sign"/> is set, "Time" (adjusted Unix seconds) and "Sign" are first written into <paramref name="args"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Signing was asked for and <paramref name="args"/> is not an object, or no salt is set.</exception>
    public static async Task<JsonNode?> RequestApiAsync(string url, JsonNode args, bool sign = false, int timeout = 10)
    {
        using var result = await PostJsonAsync(url, args, sign, timeout).ConfigureAwait(false);
        return await result.ReadAsJsonAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Posts <paramref name="args"/> as JSON and returns the answer parsed as JSON.
    /// When <paramref name="sign"/> is set, "Time" and "Sign" are first written into <paramref name="args"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Signing was asked for and no salt is set.</exception>
    public static async Task<JsonNode?> RequestApiAsync(string url, IDictionary<string, object?> args, bool sign = false, int timeout = 10)
    {
        using var result = await PostMapAsync(url, args, sign, timeout).ConfigureAwait(false);
        return await result.ReadAsJsonAsync().ConfigureAwait(false);
    }

    /// <summary>As the map form returning JSON, but the answer is deserialized to <typeparamref name="T"/>; no body gives no object.</summary>
    public static async Task<T?> RequestApiAsync<T>(string url, IDictionary<string, object?> args, bool sign = false, int timeout = 10)
    {
        using var result = await PostMapAsync(url, args, sign, timeout).ConfigureAwait(false);
        return await ReadTypedAsync<T>(result).ConfigureAwait(false);
    }

    /// <summary>As the JSON form returning JSON, but the answer is deserialized to <typeparamref name="T"/>; no body gives no object.</summary>
    public static async Task<T?> RequestApiAsync<T>(string url, JsonNode args, bool sign = false, int timeout = 10)
    {
        using var result = await PostJsonAsync(url, args, sign, timeout).ConfigureAwait(false);
        return await ReadTypedAsync<T>(result).ConfigureAwait(false);
    }

    /// <summary>Posts <paramref name="msg"/> as a text message to the Feishu bot webhook at <paramref name="url"/>; the reply is ignored.</summary>
    public static async Task SendFeiShuMsg(string url, string msg)
    {
        var body = new JsonObject
        {
            ["msg_type"] = "text",
            ["content"] = new JsonObject { ["text"] = msg },
        };
        using var result = await PostDataAsync(url, body.ToJsonString(), "application/json", 10).ConfigureAwait(false);
    }

    private static Task<IHttpResult> PostJsonAsync(string url, JsonNode args, bool sign, int timeout)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (sign)
        {
            var parameters = args.AsObject();
            parameters["Time"] = TimeUtils.Now();
            parameters["Sign"] = CodecUtils.Sign(parameters, Salt());
        }

        return PostDataAsync(url, args.ToJsonString(), timeout);
    }

    private static Task<IHttpResult> PostMapAsync(string url, IDictionary<string, object?> args, bool sign, int timeout)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (sign)
        {
            args["Time"] = TimeUtils.Now();
            args["Sign"] = CodecUtils.Sign(args, Salt());
        }

        return PostDataAsync(url, _jsonSerializer.Serialize(args), timeout);
    }

    private static async Task<T?> ReadTypedAsync<T>(IHttpResult result)
    {
        var bytes = await result.ReadAsBytesAsync().ConfigureAwait(false);
        return bytes is null ? default : _jsonSerializer.Deserialize<T>(bytes);
    }

    private static string Salt() =>
        Volatile.Read(ref _salt) ?? throw new InvalidOperationException("The API salt is not set; call HttpUtils.SetSalt at start-up.");
}
