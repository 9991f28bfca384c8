namespace Tovu.Tools.DevServices;

/// <summary>The profile names used in settings, on the command line and by the switch endpoint.</summary>
public static class GatewayProfileExtension
{
    private static readonly (EGatewayProfile Profile, string Name)[] _names =
    [
        (EGatewayProfile.Normal, "normal"),
        (EGatewayProfile.ForceUpdate, "force_update"),
        (EGatewayProfile.HotUpdate, "hot_update"),
        (EGatewayProfile.Builtin, "builtin"),
        (EGatewayProfile.Failing, "failing"),
        (EGatewayProfile.Slow, "slow"),
        (EGatewayProfile.Down, "down"),
    ];

    /// <summary>The known names, comma separated, for error messages.</summary>
    public static string KnownNames => string.Join(", ", _names.Select(n => n.Name));

    /// <summary>The settings name of a profile.</summary>
    public static string ToName(this EGatewayProfile profile) =>
        _names.First(n => n.Profile == profile).Name;

    /// <summary>Parses a profile name (case-insensitive; "-" counts as "_").</summary>
    public static bool TryParse(string? name, out EGatewayProfile profile)
    {
        var wanted = name?.Trim().Replace('-', '_');
        foreach (var (p, n) in _names)
        {
            if (string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase))
            {
                profile = p;
                return true;
            }
        }
        profile = EGatewayProfile.Normal;
        return false;
    }
}
