using System.Text.Json;
using JsonValues;

namespace Tovu.Main;

/// <summary>The launcher's settings: gateway addresses and the secrets shared with the gateway.</summary>
public sealed class LaunchSettings
{
    /// <summary>Built-in resource holding the settings as JSON.</summary>
    public const string ResourcePath = "LaunchSettings";

    /// <summary>Gateway for domestic and test builds.</summary>
    public string ChinaGatewayUrl { get; set; } = "";

    /// <summary>Gateway for international builds.</summary>
    public string GlobalGatewayUrl { get; set; } = "";

    /// <summary>AES password shared with the gateway; never logged.</summary>
    public string GatewayAesPassword { get; set; } = "";

    /// <summary>Signing key shared with the gateway; never logged.</summary>
    public string GatewaySignKey { get; set; } = "";

    /// <summary>Reads the settings from their JSON text.</summary>
    /// <exception cref="InvalidDataException">The text is not a settings object or a value is missing.</exception>
    public static LaunchSettings Parse(string json)
    {
        // Read member by member rather than through the serializer: its first use cost ~25 ms before the window opens.
        var settings = new LaunchSettings();
        try
        {
            var values = JsonValueReader.ParseObjectOrNull(json, JsonValueReader.Lenient)
                         ?? throw new InvalidDataException("LaunchSettings holds no settings object");
            settings.ChinaGatewayUrl = values.GetTextIgnoringCase(nameof(ChinaGatewayUrl)) ?? "";
            settings.GlobalGatewayUrl = values.GetTextIgnoringCase(nameof(GlobalGatewayUrl)) ?? "";
            settings.GatewayAesPassword = values.GetTextIgnoringCase(nameof(GatewayAesPassword)) ?? "";
            settings.GatewaySignKey = values.GetTextIgnoringCase(nameof(GatewaySignKey)) ?? "";
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("LaunchSettings is not valid JSON: " + e.Message, e);
        }
        foreach (var (name, value) in new[]
                 {
                     (nameof(ChinaGatewayUrl), settings.ChinaGatewayUrl), (nameof(GlobalGatewayUrl), settings.GlobalGatewayUrl),
                     (nameof(GatewayAesPassword), settings.GatewayAesPassword), (nameof(GatewaySignKey), settings.GatewaySignKey),
                 })
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new InvalidDataException($"LaunchSettings.{name} is not set");
            }
        }
        return settings;
    }

    /// <summary>The gateway a build talks to: the China one for test channels and domestic builds.</summary>
    public string PickGatewayUrl(bool isTest, bool isInternational) =>
        isTest || !isInternational ? ChinaGatewayUrl : GlobalGatewayUrl;

    /// <summary>Points both gateways at one server (the dev services), keeping the gateway path.</summary>
    public void UseGatewayHost(string baseAddress)
    {
        var url = baseAddress.TrimEnd('/') + "/game_gateway/api/gateway.php";
        ChinaGatewayUrl = url;
        GlobalGatewayUrl = url;
    }
}
