namespace Tovu.Tools.DevServices;

/// <summary>How the dev gateway answers.</summary>
public enum EGatewayProfile
{
    /// <summary>Verified requests get the configuration.</summary>
    Normal,

    /// <summary>As normal, with a forced update to a version no build has.</summary>
    ForceUpdate,

    /// <summary>As normal, with the content servers of a newer package version and consent asked for any download size.</summary>
    HotUpdate,

    /// <summary>As normal, with no content servers: the launch runs on the application's built-in content.</summary>
    Builtin,

    /// <summary>As normal, with the newer package version served with one damaged bundle: the damaged-update question.</summary>
    Damaged,

    /// <summary>Every request gets the failing code.</summary>
    Failing,

    /// <summary>As normal, but every answer is held back.</summary>
    Slow,

    /// <summary>Connections are dropped without an answer.</summary>
    Down,
}
