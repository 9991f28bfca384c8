namespace Tovu.Main;

/// <summary>Order numbers of the launch steps; smaller runs earlier, no two steps share one.</summary>
public static class LaunchTaskOrder
{
    /// <summary>Application set-up.</summary>
    public const int InitGame = 0;

    /// <summary>Remote project configuration, both variants.</summary>
    public const int RequestRemoteProjectConfig = 10;

    /// <summary>Forced application update check.</summary>
    public const int CheckForceUpdate = 20;

    /// <summary>Resource-package system start.</summary>
    public const int InitPackages = 30;

    /// <summary>Resource-package hot update.</summary>
    public const int CheckHotfixUpdate = 31;

    /// <summary>Loading of the hot-update code.</summary>
    public const int InitHotfixCode = 50;

    /// <summary>Entering the hot-update code.</summary>
    public const int EnterHotfix = 60;
}
