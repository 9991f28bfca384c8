using System.Reflection;

namespace Tovu.App;

/// <summary>The launcher's options, as <see cref="AppCommandLine"/> parsed them.</summary>
public sealed class AppOptions
{
    /// <summary>Base address of a gateway host that replaces both configured gateways (the dev services).</summary>
    public string? Gateway { get; init; }

    /// <summary>Publishing channel replacing the built-in one ("oversea" gives an international build).</summary>
    public string? Channel { get; init; }

    /// <summary>Device language replacing the system's, such as "zh-Hans-CN".</summary>
    public string? Language { get; init; }

    /// <summary>Persistent data folder (preferences, log file); the per-user default when absent.</summary>
    public string? DataPath { get; init; }

    /// <summary>Hotfix settings file (DES key and vector, public verification key) replacing the built-in one.</summary>
    public string? HotfixSettingsPath { get; init; }

    /// <summary>Report the network as mobile data, so a large package update asks first.</summary>
    public bool MobileData { get; init; }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Tovu";

    /// <summary>Whether an audio device is opened.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Where a screenshot is saved (then the launcher quits); tests only.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame of the screenshot; tests only.</summary>
    public int ScreenshotFrame { get; init; } = 10;

    /// <summary>Take the screenshot shortly after the launch screen's panel comes up rather than at a fixed frame.</summary>
    public bool ScreenshotOnPanel { get; init; }

    /// <summary>Take the screenshot a little after the game has taken over rather than at a fixed frame.</summary>
    public bool ScreenshotOnGame { get; init; }

    /// <summary>Quit once the game's entry ran, or when the launch ends in a panel or a fault (CI smoke test).</summary>
    public bool QuitAfterEntry { get; init; }

    /// <summary>The package identifier of the application.</summary>
    public static string PackageId =>
        typeof(AppOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "PackageId")?.Value
        ?? "com.tovu.game";

    /// <summary>The installed application's version text (major.minor.patch).</summary>
    public static string Version
    {
        get
        {
            var version = typeof(AppOptions).Assembly.GetName().Version ?? new Version(1, 0, 0);
            return $"{version.Major}.{version.Minor}.{version.Build}";
        }
    }
}
