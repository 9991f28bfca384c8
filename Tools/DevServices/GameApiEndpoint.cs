using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tovu.Core;

namespace Tovu.Tools.DevServices;

/// <summary>
/// The sample game's signed API: a POSTed JSON object with "Time" (Unix seconds) and "Sign" (MD5 of the sorted
/// parameters and the salt). The one action, "daily_seed", answers {"code": 0, "seed", "day"} for the "day" asked
/// (yyyyMMdd). A wrong signature or a stale time stamp is refused with a non-zero code.
/// </summary>
public sealed class GameApiEndpoint
{
    /// <summary>Path of the API.</summary>
    public const string Path = "/game/api";

    /// <summary>Answer code of a bad signature.</summary>
    public const int BadSign = 1001;

    /// <summary>Answer code of a time stamp too far from the server's clock.</summary>
    public const int StaleTime = 1002;

    /// <summary>Answer code of a request it cannot use.</summary>
    public const int BadRequest = 1003;

    private readonly GameSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;

    /// <summary>Creates the endpoint.</summary>
    public GameApiEndpoint(GameSettings settings, TimeProvider time, ILogger logger)
    {
        _settings = settings;
        _time = time;
        _logger = logger;
    }

    /// <summary>Answers one request.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        JsonObject answer;
        try
        {
            answer = Handle(await JsonNode.ParseAsync(context.Request.Body) as JsonObject ?? throw new FormatException("not an object"));
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            answer = Failure(BadRequest, "body is not a JSON object");
        }
        await Results.Json(answer).ExecuteAsync(context);
    }

    /// <summary>The answer to a request's parameters.</summary>
    public JsonObject Handle(JsonObject args)
    {
        var sign = args["Sign"] is JsonValue s && s.TryGetValue<string>(out var text) ? text : null;
        var unsigned = (JsonObject)args.DeepClone();
        unsigned.Remove("Sign");
        var expected = CodecUtils.Sign(unsigned, _settings.ApiSalt);
        if (sign == null || !GatewayCipher.SignEquals(expected, sign))
        {
            _logger.LogWarning("game api: sign mismatch");
            return Failure(BadSign, "bad sign");
        }
        if (args["Time"] is not JsonValue t || !t.TryGetValue<long>(out var time)
            || Math.Abs(_time.GetUtcNow().ToUnixTimeSeconds() - time) > _settings.MaxClockSkewSeconds)
        {
            return Failure(StaleTime, "time stamp too far from server time");
        }
        if ((string?)args["action"] != "daily_seed" || args["day"] is not JsonValue d || !d.TryGetValue<int>(out var day) || day is < 19700101 or > 99991231)
        {
            return Failure(BadRequest, "unknown action or day");
        }
        var seed = _settings.DailySeed != 0 ? _settings.DailySeed : SeedOf(day);
        _logger.LogInformation("game api: daily seed {Seed} for {Day}", seed, day);
        return new JsonObject { ["code"] = 0, ["seed"] = seed, ["day"] = day };
    }

    /// <summary>The seed of a day: a stable mix of its number, positive.</summary>
    public static int SeedOf(int day)
    {
        var x = (uint)day * 2654435761u;
        x ^= x >> 16;
        return (int)(x & 0x7fffffff);
    }

    private static JsonObject Failure(int code, string message) =>
        new() { ["code"] = code, ["msg"] = message };
}
