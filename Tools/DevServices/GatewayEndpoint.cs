/*
 * Answers configuration requests in two forms, an encrypted POST body and a plain query string,
 * which share the same checks and the same configuration. Each handler first lets the current
 * profile delay, fail or drop the request, then reads the parameters, has Verify check sign and
 * time, and sends what BuildConfig merges from the settings. Failures are told by the "code"
 * member of the JSON answer, since the HTTP status is not set here. The profile is read anew at
 * each step, so a switch made while the server runs also reaches a request already under way.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using JsonValues;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovu.Tools.DevServices;

/// <summary>The dev gateway: verifies signed configuration requests and answers the profile's configuration.</summary>
public sealed class GatewayEndpoint
{
    /// <summary>Path of the gateway on every gateway host.</summary>
    public const string Path = "/game_gateway/api/gateway.php";

    /// <summary>Members of the encrypted parameter object that the sign covers, in sign order.</summary>
    private static readonly string[] _signedMembers =
    [
        "proj_id", "pack_id", "package_name", "platform", "os", "channel", "game_version",
        "app_version", "plat_version", "query_time", "force_white_list", "develop", "custom",
    ];

    private readonly GatewaySettings _settings;
    private readonly GatewayProfileSwitch _profile;
    private readonly TimeProvider _time;
    private readonly Func<string> _baseAddress;
    private readonly Func<string> _boardAddress;
    private readonly ILogger _logger;
    private readonly GatewayCipher _cipher;

    /// <summary>
    /// Creates the endpoint; <paramref name="baseAddress"/> gives the server's own address once it listens, and
    /// <paramref name="boardAddress"/> the game board's "host:port" ("{board}" in the configuration).
    /// </summary>
    public GatewayEndpoint(GatewaySettings settings, GatewayProfileSwitch profile, TimeProvider time,
        Func<string> baseAddress, ILogger logger, Func<string>? boardAddress = null)
    {
        // Without a board address, "{board}" is replaced by nothing rather than left standing in
        // the configuration.
        _boardAddress = boardAddress ?? (() => "");
        _settings = settings;
        _profile = profile;
        _time = time;
        _baseAddress = baseAddress;
        _logger = logger;
        // The cipher keeps the password it gets here, so a later change of AesPassword has no
        // effect, while SignKey is read from the settings at each check.
        _cipher = new GatewayCipher(settings.AesPassword);
    }

    /// <summary>The encrypted variant: a JSON body with the AES "param" object, answered with AES "data".</summary>
    public async Task HandlePostAsync(HttpContext context)
    {
        // Runs before the body is read, so the failing and down profiles also act on requests that
        // could not be parsed.
        if (!await ApplyProfileAsync(context))
        {
            return;
        }
        var body = await ReadBodyAsync(context.Request);
        JsonObject param;
        try
        {
            // Unwraps in layers: JSON body, base64 "param", IV plus ciphertext, then the inner
            // JSON object. A "param" that is not a string makes GetValue throw
            // InvalidOperationException, which is why the filter below lists it.
            var request = JsonValueReader.ParseStrict(body) as JsonObject ?? throw new FormatException("empty body");
            var encrypted = request["param"]?.GetValue<string>() ?? throw new FormatException("no param");
            var plain = _cipher.Decrypt(Convert.FromBase64String(encrypted));
            param = JsonValueReader.ParseStrict(plain) as JsonObject ?? throw new FormatException("param is not an object");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or ArgumentException or System.Security.Cryptography.CryptographicException or DecoderFallbackException)
        {
            // The exception's detail goes to the log only; the client gets a fixed text.
            _logger.LogWarning("gateway: unreadable request: {Message}", e.Message);
            await AnswerAsync(context, Failure(GatewayCode.BadRequest, "unreadable request"));
            return;
        }

        string signText;
        long queryTime;
        try
        {
            // Values are joined without separators, so proj_id 12 and pack_id "ab" start the text
            // with "12ab". The order must match the client's, and a missing member ends as
            // BadRequest, not BadSign.
            signText = string.Concat(_signedMembers.Select(m => MemberText(param, m)));
            // NumberStyles.None takes digits only: a minus sign or a space gives FormatException,
            // a number too big for a long OverflowException. The time is therefore never negative
            // when Verify subtracts it.
            queryTime = long.Parse(MemberText(param, "query_time"), NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            _logger.LogWarning("gateway: bad parameters: {Message}", e.Message);
            await AnswerAsync(context, Failure(GatewayCode.BadRequest, e.Message));
            return;
        }

        // A missing sign is passed on as null and ends as BadSign.
        var check = Verify(signText, MemberTextOrNull(param, "sign"), queryTime);
        if (check is not null)
        {
            await AnswerAsync(context, check);
            return;
        }

        var config = BuildConfig();
        var data = Convert.ToBase64String(_cipher.Encrypt(config.ToJsonString()));
        _logger.LogInformation("gateway: configuration sent ({Profile}, channel {Channel})",
            _profile.Current.ToName(), MemberTextOrNull(param, "channel"));
        await AnswerAsync(context, new JsonObject { ["code"] = GatewayCode.Ok, ["data"] = data });
    }

    /// <summary>The older variant: signed query string, answered with the configuration in plain JSON next to "code".</summary>
    public async Task HandleGetAsync(HttpContext context)
    {
        if (!await ApplyProfileAsync(context))
        {
            return;
        }
        var query = context.Request.Query;
        string Q(string key) => query[key].ToString();
        // A repeated "time" is joined with a comma, as in "1,2", and so fails the parse too.
        if (!long.TryParse(Q("time"), NumberStyles.None, CultureInfo.InvariantCulture, out var time))
        {
            await AnswerAsync(context, Failure(GatewayCode.BadRequest, "time is missing or not a number"));
            return;
        }
        // A missing parameter counts as empty text here, unlike in the POST form. The time is
        // signed as it was sent, not as parsed, so leading zeros matter.
        var signText = Q("platform") + Q("os") + Q("channel") + Q("game_version") + Q("time");
        var check = Verify(signText, Q("sign"), time);
        if (check is not null)
        {
            await AnswerAsync(context, check);
            return;
        }
        var answer = new JsonObject { ["code"] = GatewayCode.Ok };
        foreach (var (key, value) in BuildConfig())
        {
            // A JSON node can have only one parent, so adding it without a clone would throw.
            answer[key] = value?.DeepClone();
        }
        _logger.LogInformation("gateway (query form): configuration sent ({Profile})", _profile.Current.ToName());
        await AnswerAsync(context, answer);
    }

    /// <summary>The configuration of the current profile with "{base}" and "{board}" filled in.</summary>
    public JsonObject BuildConfig()
    {
        var config = new JsonObject();
        // Normal and slow have no overlay and give the plain Config.
        var overlay = _profile.Current switch
        {
            EGatewayProfile.ForceUpdate => _settings.ForceUpdate,
            EGatewayProfile.HotUpdate => _settings.HotUpdate,
            EGatewayProfile.Builtin => _settings.Builtin,
            EGatewayProfile.Damaged => _settings.Damaged,
            _ => [],
        };
        var baseAddress = _baseAddress();
        var boardAddress = _boardAddress();
        // The overlay comes second so that its members win: Config {"a":1,"b":2} with overlay
        // {"b":3} gives {"a":1,"b":3}. The merge is shallow; a nested object is replaced whole.
        foreach (var source in new[] { _settings.Config, overlay })
        {
            foreach (var (key, value) in source)
            {
                // Placeholders are filled only in top-level texts; objects and arrays are cloned
                // unchanged, which leaves the settings' own nodes untouched.
                config[key] = value is JsonValue v && v.TryGetValue<string>(out var s)
                    ? JsonValue.Create(s.Replace("{base}", baseAddress, StringComparison.Ordinal).Replace("{board}", boardAddress, StringComparison.Ordinal))
                    : value?.DeepClone();
            }
        }
        return config;
    }

    /// <summary>
    /// Returns null when the request passes, otherwise the answer to send. The sign comes first, so
    /// StaleTime is reported only for a correctly signed request.
    /// </summary>
    private JsonObject? Verify(string signText, string? sign, long queryTime)
    {
        var expected = GatewayCipher.Md5Hex(signText + _settings.SignKey);
        if (!GatewayCipher.SignEquals(expected, sign))
        {
            _logger.LogWarning("gateway: sign mismatch");
            return Failure(GatewayCode.BadSign, "bad sign");
        }
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        // Counts in both directions and includes the limit: with 300, a difference of 300 seconds
        // passes and 301 is refused.
        if (Math.Abs(now - queryTime) > _settings.MaxClockSkewSeconds)
        {
            _logger.LogWarning("gateway: stale time stamp {QueryTime}, server {Now}", queryTime, now);
            return Failure(GatewayCode.StaleTime, "query time too far from server time");
        }
        return null;
    }

    /// <summary>Applies the failing, slow and down profiles; false when the request is already answered.</summary>
    private async Task<bool> ApplyProfileAsync(HttpContext context)
    {
        switch (_profile.Current)
        {
            case EGatewayProfile.Down:
                _logger.LogInformation("gateway: profile down, dropping the connection");
                context.Abort();
                return false;
            case EGatewayProfile.Failing:
                await AnswerAsync(context, Failure(_settings.FailingCode, "profile failing"));
                return false;
            case EGatewayProfile.Slow:
                // Waits on the injected clock, and a client that disconnects cancels the wait by
                // an exception; afterwards the request is handled as usual.
                await Task.Delay(TimeSpan.FromMilliseconds(_settings.SlowDelayMilliseconds), _time, context.RequestAborted);
                return true;
            default:
                return true;
        }
    }

    private static string MemberText(JsonObject param, string name) =>
        MemberTextOrNull(param, name) ?? throw new FormatException($"member \"{name}\" is missing");

    private static string? MemberTextOrNull(JsonObject param, string name)
    {
        // An absent member, a JSON null, an object and an array all count as missing.
        if (!param.TryGetPropertyValue(name, out var node) || node is not JsonValue value)
        {
            return null;
        }
        // Numbers are signed in their plain decimal form, texts as they are.
        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
    }

    private static async Task<string> ReadBodyAsync(HttpRequest request)
    {
        // Invalid UTF-8 is replaced here instead of throwing; the decrypted text is decoded
        // strictly.
        using var reader = new StreamReader(request.Body, new UTF8Encoding(false, false));
        return await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
    }

    private static JsonObject Failure(int code, string message) => new() { ["code"] = code, ["msg"] = message };

    private static Task AnswerAsync(HttpContext context, JsonObject answer)
    {
        // Headers must be set before the first write starts the response.
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted);
    }
}
