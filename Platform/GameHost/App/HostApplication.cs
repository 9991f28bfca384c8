namespace GameHost;

/// <summary>Facts about the running application and the settings and actions that concern it as a whole.</summary>
public sealed class HostApplication
{
    /// <summary>Passed to <see cref="SleepTimeout"/>: the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>Passed to <see cref="SleepTimeout"/>: the system's own setting applies.</summary>
    public const int SystemSetting = -2;

    private readonly Host _host;
    private readonly List<string> _openedUrls = new();

    internal HostApplication(Host host, HostOptions options, string persistentDataPath)
    {
        _host = host;
        PackageId = options.PackageId;
        Version = options.Version;
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        InternetReachability = options.Reachability;
        PersistentDataPath = persistentDataPath;
    }

    /// <summary>The writable per-application data directory.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The package identifier.</summary>
    public string PackageId { get; }

    /// <summary>The application version text.</summary>
    public string Version { get; }

    /// <summary>Whether this is a development build.</summary>
    public bool IsDevelopmentBuild { get; }

    /// <summary>How the device reaches the internet; settable so that the mobile-data path can be exercised.</summary>
    public EReachability InternetReachability { get; set; }

    /// <summary>Frames per second the loop aims at; zero or less runs as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep running while the application is in the background (recorded; the desktop loop always runs).</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Share of frame time given to background loading (recorded; built-in scenes load within one frame).</summary>
    public ELoadingPriority BackgroundLoadingPriority { get; set; } = ELoadingPriority.Normal;

    /// <summary>Seconds until the screen dims, or <see cref="NeverSleep"/> or <see cref="SystemSetting"/> (recorded; desktops keep their own setting).</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>True once <see cref="Quit"/> was called; the running loop ends after the current frame.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>The addresses the application asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>
    /// Opens a web address in the system's browser or store. Only absolute http and https addresses are accepted,
    /// because the address usually comes from a server and must not start anything else.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _host.Console.LogError("OpenUrl refused an address that is not http or https: " + url);
            return false;
        }

        _openedUrls.Add(uri.AbsoluteUri);
        _host.Backend.OpenUrl(uri.AbsoluteUri);
        return true;
    }
}
