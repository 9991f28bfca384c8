namespace Tovu.Tools.DevServices;

/// <summary>The profile names used in settings, on the command line and by the switch endpoint.</summary>
public static class GatewayProfileExtension
{
    private static readonly (EGatewayProfile Profile, string Name, string Shows)[] _names =
    [
        (EGatewayProfile.Normal, "normal", "the launch to the game"),
        (EGatewayProfile.ForceUpdate, "force_update", "the forced-update panel (a minimum version no build has)"),
        (EGatewayProfile.HotUpdate, "hot_update", "a hot update to the newer content version; over mobile data it asks first"),
        (EGatewayProfile.Builtin, "builtin", "the launch on the application's built-in content, with no content server"),
        (EGatewayProfile.Damaged, "damaged", "the damaged-update question: the newer version with one damaged bundle"),
        (EGatewayProfile.Failing, "failing", "the network-error question: every gateway answer is a failure code"),
        (EGatewayProfile.Slow, "slow", "the slow-step line: gateway answers held back"),
        (EGatewayProfile.Down, "down", "the network-error question: connections dropped without an answer"),
    ];

    /// <summary>The known names, comma separated, for error messages.</summary>
    public static string KnownNames => string.Join(", ", _names.Select(n => n.Name));

    /// <summary>Every profile with its name and what a launch against it shows, in the order help lists them.</summary>
    public static IEnumerable<(string Name, string Shows)> Described => _names.Select(n => (n.Name, n.Shows));

    /// <summary>The settings name of a profile.</summary>
    public static string ToName(this EGatewayProfile profile) =>
        _names.First(n => n.Profile == profile).Name;

    /// <summary>Parses a profile name (case-insensitive; "-" counts as "_").</summary>
    public static bool TryParse(string? name, out EGatewayProfile profile)
    {
        var wanted = name?.Trim().Replace('-', '_');
        foreach (var (p, n, _) in _names)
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
