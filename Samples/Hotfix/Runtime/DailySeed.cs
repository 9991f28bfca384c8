using System.Globalization;
using System.Text.Json.Nodes;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The seed everyone plays with today: asked from the game API by a signed request for the day of the server-adjusted
/// clock; offline, the day's number itself.
/// </summary>
public static class DailySeed
{
    /// <summary>The day of the adjusted clock as yyyyMMdd.</summary>
    public static int Today() => int.Parse(TimeUtils.NowDateTime().ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The seed from <paramref name="url"/>, or null when the API gave none (unreachable, refused, malformed).</summary>
    public static async Task<int?> FetchAsync(string? url, int day)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        try
        {
            var answer = await HttpUtils.RequestApiAsync(url, new JsonObject { ["action"] = "daily_seed", ["day"] = day }, sign: true, timeout: 5);
            if (answer is JsonObject reply && (int?)reply["code"] == 0 && reply["seed"] is JsonValue seed && seed.TryGetValue<int>(out var value))
            {
                return value;
            }

            Log.Warning("Daily seed refused: " + (answer?.ToJsonString() ?? "no answer"));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or HttpRequestException or FormatException)
        {
            Log.Warning("Daily seed request failed: " + e.Message);
        }

        return null;
    }
}
