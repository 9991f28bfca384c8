using PackageSystem;
using Tovu.Client.Plugins.Packages;

namespace Tovu.Main;

/// <summary>
/// Keeps the player off a version whose code failed: marks it bad and switches the package back to the last version
/// that reached the game. Faults of the application's own settings never come here: they would fail every version.
/// </summary>
public static class HotfixVersionGuard
{
    /// <summary>The package whose versions are guarded: the default package, when the package system is up.</summary>
    public static ResourcePackage? Package => PackageUtils.DefaultPackage is { IsInitialized: true } package ? package : null;

    /// <summary>True when the active version was marked bad on this device (an earlier start failed on it).</summary>
    public static bool IsActiveVersionBad()
    {
        var package = Package;
        return package is not null && package.ActiveManifestDigest.Length > 0 && package.IsDigestBad(package.ActiveManifestDigest);
    }

    /// <summary>The active version's name, for messages.</summary>
    public static string ActiveVersion => Package?.CurrentVersion ?? "";

    /// <summary>
    /// The active version was marked bad by an earlier start: back to the last good version when there is one
    /// (a start stopped between marking and switching leaves it so), else nothing is left to load.
    /// </summary>
    public static EVersionFallback OnActiveVersionBad()
    {
        var package = Package;
        var version = ActiveVersion;
        if (package is not null && package.LastGoodVersion.Length > 0 && package.LastGoodManifestDigest != package.ActiveManifestDigest
            && package.SwitchToLastGood().Succeeded)
        {
            LaunchConsole.LogError("Version " + version + " is marked bad on this device; back on the last good version " + package.LastGoodVersion);
            return EVersionFallback.Reload;
        }

        LaunchConsole.LogError("Version " + version + " is marked bad on this device; its code is not loaded");
        return EVersionFallback.NoGoodVersion;
    }

    /// <summary>The active version reached the game: it becomes the last good one.</summary>
    public static void MarkGood() => Package?.MarkGood();

    /// <summary>
    /// The active version's code failed with <paramref name="cause"/>. A version other than the last good one is
    /// marked bad and the package goes back to the last good version; the last good version itself, having reached
    /// the game before on this device, is not condemned for one failure.
    /// </summary>
    /// <param name="cause">What failed (names files and assemblies, never a secret).</param>
    /// <param name="assembliesLoaded">Whether any assembly of the failed version was loaded into this process.</param>
    public static EVersionFallback OnVersionFailure(string cause, bool assembliesLoaded)
    {
        var package = Package;
        if (package is null || package.ActiveManifestDigest.Length == 0)
        {
            LaunchConsole.LogError("The game code failed (" + cause + "); there is no package version to fall back from");
            return assembliesLoaded ? EVersionFallback.Restart : EVersionFallback.NoGoodVersion;
        }

        var version = package.CurrentVersion;
        var digest = package.ActiveManifestDigest;
        if (package.MissingFileCount > 0)
        {
            // A damaged file was removed and the network did not bring it back: the version itself is not condemned.
            LaunchConsole.LogError("Version " + version + " failed (" + cause + "); " + package.MissingFileCount
                                   + " of its files are not at hand, so it is not marked bad; they are fetched again on a retry");
            return EVersionFallback.Refetch;
        }

        if (digest == package.LastGoodManifestDigest)
        {
            LaunchConsole.LogError("Version " + version + " failed (" + cause + "); it is the last good version, so it is kept");
            return assembliesLoaded ? EVersionFallback.Restart : EVersionFallback.NoGoodVersion;
        }

        package.MarkBad(digest, cause);
        var lastGood = package.LastGoodVersion;
        if (lastGood.Length == 0)
        {
            LaunchConsole.LogError("Version " + version + " failed (" + cause + "); there is no good version to return to");
            return assembliesLoaded ? EVersionFallback.Restart : EVersionFallback.NoGoodVersion;
        }

        var switched = package.SwitchToLastGood();
        if (!switched.Succeeded)
        {
            LaunchConsole.LogError("Version " + version + " failed (" + cause + "); the last good version " + lastGood + " cannot be restored: " + switched.Error);
            return assembliesLoaded ? EVersionFallback.Restart : EVersionFallback.NoGoodVersion;
        }

        LaunchConsole.LogError("Version " + version + " failed (" + cause + "); back on the last good version " + lastGood
                               + (assembliesLoaded ? " from the next start" : ""));
        return assembliesLoaded ? EVersionFallback.Restart : EVersionFallback.Reload;
    }
}
