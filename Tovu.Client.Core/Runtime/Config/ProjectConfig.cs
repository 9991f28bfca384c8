using System.Text.Json;
using System.Text.Json.Nodes;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// The process-wide configuration table: the built-in project configuration, then the remote configuration on top.
/// Values keep the type they were stored with; a reader asking for another type gets a cast error.
/// </summary>
public static class ProjectConfig
{
    private static readonly MemCache _cache = new();

    /// <summary>"game_id"; 0 when absent.</summary>
    public static int GameId => GetConfig("game_id", 0);

    /// <summary>"product_id".</summary>
    public static string? ProductId => GetConfig<string?>("product_id", null);

    /// <summary>"publish_id".</summary>
    public static string? PublishId => GetConfig<string?>("publish_id", null);

    /// <summary>"platform_id".</summary>
    public static string? PlatformId => GetConfig<string?>("platform_id", null);

    /// <summary>"channel_id".</summary>
    public static string? ChannelId => GetConfig<string?>("channel_id", null);

    /// <summary>"major_version".</summary>
    public static string? MajorVersion => GetConfig<string?>("major_version", null);

    /// <summary>"minor_version".</summary>
    public static string? MinorVersion => GetConfig<string?>("minor_version", null);

    /// <summary>"version".</summary>
    public static string? Version => GetConfig<string?>("version", null);

    /// <summary>"game_major_version", else <see cref="MajorVersion"/>.</summary>
    public static string? GameMajorVersion => GetConfig<string?>("game_major_version", null) ?? MajorVersion;

    /// <summary>"game_minor_version", else <see cref="MinorVersion"/>.</summary>
    public static string? GameMinorVersion => GetConfig<string?>("game_minor_version", null) ?? MinorVersion;

    /// <summary>"game_version", else <see cref="Version"/>.</summary>
    public static string? GameVersion => GetConfig<string?>("game_version", null) ?? Version;

    /// <summary>"bundle_code"; 0 when absent.</summary>
    public static int BundleCode => GetConfig("bundle_code", 0);

    /// <summary>"pack_id"; 0 when absent.</summary>
    public static int PackId => GetConfig("pack_id", 0);

    /// <summary>"server_list".</summary>
    public static string? ServerUrl => GetConfig<string?>("server_list", null);

    /// <summary>"career_server_list".</summary>
    public static string? CareerServerUrl => GetConfig<string?>("career_server_list", null);

    /// <summary>"versus_server_list".</summary>
    public static string? VersusServerUrl => GetConfig<string?>("versus_server_list", null);

    /// <summary>"minigame_server_list".</summary>
    public static string? MiniGameServerUrl => GetConfig<string?>("minigame_server_list", null);

    /// <summary>"iap_enable"; true when absent.</summary>
    public static bool IsEnableIap => GetConfig("iap_enable", true);

    /// <summary>True for the channels "test" and "jrtt"; false without a channel.</summary>
    public static bool IsTest
    {
        get
        {
            var channel = ChannelId;
            return channel == "test" || channel == "jrtt";
        }
    }

    /// <summary>True for channels containing "google_play" or "oversea"; false without a channel.</summary>
    public static bool IsInternational
    {
        get
        {
            var channel = ChannelId;
            return channel != null
                && (channel.Contains("google_play", StringComparison.Ordinal) || channel.Contains("oversea", StringComparison.Ordinal));
        }
    }

    /// <summary>Stores <paramref name="config"/> under <paramref name="configName"/>, replacing any earlier value.</summary>
    public static void SetConfig(string configName, object? config)
    {
        _cache.SetValue(configName, config!);
    }

    /// <summary>
    /// Stores every member of <paramref name="configs"/>: booleans as bool, whole numbers in the 32-bit range as int,
    /// other numbers as double, texts as string, anything else as the JSON value itself.
    /// </summary>
    public static void SetConfigs(JsonObject configs)
    {
        foreach (var (name, value) in configs)
        {
            _cache.SetValue(name, ToConfigValue(value)!);
        }
    }

    /// <summary>The value under <paramref name="configName"/> as <typeparamref name="T"/>, or the default when absent.</summary>
    public static T GetConfig<T>(string configName, T defaultValue)
    {
        return _cache.GetValue(configName, defaultValue);
    }

    /// <summary>Removes a key; tests use it to bring the table back to its state before them.</summary>
    internal static void DeleteConfig(string configName)
    {
        _cache.DeleteValue(configName);
    }

    /// <summary>Writes "ProductId", "PublishId", "PlatformId" and "ChannelId" into <paramref name="data"/>.</summary>
    public static void FillProjectInfo(JsonObject data)
    {
        data["ProductId"] = ProductId;
        data["PublishId"] = PublishId;
        data["PlatformId"] = PlatformId;
        data["ChannelId"] = ChannelId;
    }

    private static object? ToConfigValue(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return node;
        }

        switch (value.GetValueKind())
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                return value.GetValue<bool>();
            case JsonValueKind.Number:
                if (value.TryGetValue(out int i))
                {
                    return i;
                }

                if (value.TryGetValue(out long l))
                {
                    return l is >= int.MinValue and <= int.MaxValue ? (int)l : (double)l;
                }

                return value.TryGetValue(out double d) ? d : (double)value.GetValue<decimal>();
            case JsonValueKind.String:
                return value.GetValue<string>();
            default:
                return value;
        }
    }
}
