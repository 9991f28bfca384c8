using System.Reflection;

namespace Tovu.App;

/// <summary>The launcher's command line (window options are read by the window back end).</summary>
public sealed class AppOptions
{
    /// <summary>Base address of a gateway host that replaces both configured gateways (the dev services).</summary>
    public string? Gateway { get; private set; }

    /// <summary>Publishing channel replacing the built-in one ("oversea" gives an international build).</summary>
    public string? Channel { get; private set; }

    /// <summary>Device language replacing the system's, such as "zh-Hans-CN".</summary>
    public string? Language { get; private set; }

    /// <summary>Persistent data folder (preferences, log file); the per-user default when absent.</summary>
    public string? DataPath { get; private set; }

    /// <summary>Take the screenshot a little after the game has taken over rather than at a fixed frame.</summary>
    public bool ScreenshotOnGame { get; private set; }

    /// <summary>Hotfix settings file (DES key and vector, public verification key) replacing the built-in one.</summary>
    public string? HotfixSettingsPath { get; private set; }

    /// <summary>Report the network as mobile data, so a large package update asks first.</summary>
    public bool MobileData { get; private set; }

    /// <summary>Take the screenshot shortly after the launch screen's panel comes up rather than at a fixed frame.</summary>
    public bool ScreenshotOnPanel { get; private set; }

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

    /// <summary>Reads the launcher's own arguments and leaves the others alone.</summary>
    /// <exception cref="ArgumentException">An option lacks its value.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--gateway": options.Gateway = Next(); break;
                case "--channel": options.Channel = Next(); break;
                case "--language": options.Language = Next(); break;
                case "--data": options.DataPath = Next(); break;
                case "--screenshot-on-panel": options.ScreenshotOnPanel = true; break;
                case "--hotfix-settings": options.HotfixSettingsPath = Next(); break;
                case "--mobile-data": options.MobileData = true; break;
                case "--screenshot-on-game": options.ScreenshotOnGame = true; break;
            }
        }
        if (options.Gateway is not null && !Uri.TryCreate(options.Gateway, UriKind.Absolute, out _))
        {
            throw new ArgumentException($"--gateway needs an absolute address, not \"{options.Gateway}\"");
        }
        return options;
    }
}
