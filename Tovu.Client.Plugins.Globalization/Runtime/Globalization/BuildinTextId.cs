namespace Tovu.Client.Plugins.Globalization;

/// <summary>Ids of the built-in texts: the 1-based rows of "Config/Globalization".</summary>
public static class BuildinTextId
{
    /// <summary>Version check in progress.</summary>
    public const int CheckVersion = 1;

    /// <summary>Configuration loading in progress.</summary>
    public const int LoadConfiguration = 2;

    /// <summary>SDK start in progress.</summary>
    public const int InitSdk = 3;

    /// <summary>A new application version must be installed.</summary>
    public const int NewVersionTip = 4;

    /// <summary>Title of confirm panels.</summary>
    public const int Tips = 5;

    /// <summary>Network failure message.</summary>
    public const int NetworkError = 6;

    /// <summary>Retry button caption.</summary>
    public const int BtnRetry = 7;

    /// <summary>Cancel button caption.</summary>
    public const int BtnCancel = 8;

    /// <summary>Confirm button caption.</summary>
    public const int BtnConfirm = 9;

    /// <summary>Hot-update check in progress.</summary>
    public const int CheckHotUpdate = 10;

    /// <summary>Download question; {0} = megabytes.</summary>
    public const int HotUpdateConfirm = 11;

    /// <summary>Prefix of the download percentage.</summary>
    public const int DownloadHotUpdateRes = 12;

    /// <summary>Remote configuration request in progress.</summary>
    public const int CheckRemoteConfig = 13;

    /// <summary>The update needs more free storage than the device has.</summary>
    public const int DiskFull = 14;

    /// <summary>The downloaded update is damaged (its files or its code fail their checks).</summary>
    public const int UpdateDamaged = 15;

    /// <summary>The application itself is faulty (its settings or built-in files); only quitting is left.</summary>
    public const int LaunchFault = 16;

    /// <summary>The update's code failed after it had loaded; the player must restart the game.</summary>
    public const int RestartRequired = 17;

    /// <summary>The update's signed information is out of date or older than what the device has; asks to check the date and time.</summary>
    public const int UpdateStale = 18;

    /// <summary>Step line while no bytes arrive: the network is slow and the download is still being tried.</summary>
    public const int NetworkSlow = 19;
}
