using GameHost;
using PackageSystem;

namespace Tovu.Client.Plugins.Packages;

/// <summary>Brings one package to the version published on the content servers.</summary>
public class PackageUpdater
{
    /// <summary>Timeout of the version request, the manifest update and each file, in seconds.</summary>
    public const int TimeoutSeconds = 60;

    /// <summary>Further tries of a failed file.</summary>
    public const int RetryCount = 3;

    /// <summary>Downloads at the same time: no limit (the package system caps its connections per server itself).</summary>
    public const int MaxConcurrency = int.MaxValue;

    private readonly ResourcePackage? _resourcePackage;
    private readonly Action<long, int>? _downloadProgressCallback;
    private Downloader? _downloadHandle;

    /// <summary>An updater of the package <paramref name="packageName"/>.</summary>
    /// <param name="packageName">The package.</param>
    /// <param name="downloadProgressCallback">Observer of (downloaded bytes, downloaded files) of this package.</param>
    public PackageUpdater(string packageName, Action<long, int>? downloadProgressCallback)
    {
        PackageName = packageName;
        _resourcePackage = PackageUtils.TryGetPackage(packageName);
        _downloadProgressCallback = downloadProgressCallback;
    }

    /// <summary>The package's name.</summary>
    public string PackageName { get; }

    /// <summary>Bytes the downloader must fetch; 0 before <see cref="Initialize"/>.</summary>
    public long TotalDownloadBytes => _downloadHandle?.TotalDownloadBytes ?? 0;

    /// <summary>Bytes still to fetch: <see cref="TotalDownloadBytes"/> less what earlier runs left on disk.</summary>
    public long RemainingDownloadBytes => _downloadHandle?.RemainingDownloadBytes ?? 0;

    /// <summary>Why the last <see cref="Initialize"/> or <see cref="Download"/> failed (network, damaged files, disk full, ...); null when it did not.</summary>
    public EDownloadErrorKind? FailureKind { get; private set; }

    /// <summary>Bytes of the files to fetch that are on disk now (cached or partial); 0 without a downloader.</summary>
    public long KeptDownloadBytes => _downloadHandle?.KeptDownloadBytes ?? 0;

    /// <summary>Files the downloader must fetch; 0 before <see cref="Initialize"/>.</summary>
    public int TotalDownloadCount => _downloadHandle?.TotalDownloadCount ?? 0;

    /// <summary>Asks the servers for the latest version, updates the manifest to it and prepares the download.</summary>
    public async Task<bool> Initialize()
    {
        var console = Host.RequireCurrent().Console;
        var package = _resourcePackage;
        if (package is not { IsInitialized: true })
        {
            console.LogError("Invalid package: " + PackageName);
            return false;
        }

        FailureKind = null;
        console.Log(PackageName + ": Local version: " + package.CurrentVersion);
        var version = await package.RequestVersionAsync(true, TimeoutSeconds);
        if (!version.Succeeded)
        {
            console.LogError(PackageName + ": Update package version failed: " + version.Error);
            FailureKind = version.ErrorKind ?? EDownloadErrorKind.Network;
            return false;
        }

        console.Log(PackageName + ": Remote version: " + version.Version);
        if (package.IsVersionBad(version.Version))
        {
            // A version that failed on this device is never fetched again: the launch goes on with the active one
            // until the servers name another.
            console.LogWarning(PackageName + ": Remote version " + version.Version + " is marked bad on this device; nothing to update, staying on version " + package.CurrentVersion);
            _downloadHandle = null;
            return true;
        }

        var update = await package.UpdateManifestAsync(version.Version, true, TimeoutSeconds);
        if (!update.Succeeded)
        {
            console.LogError("Update package version failed: " + update.Error);
            FailureKind = update.ErrorKind ?? EDownloadErrorKind.Network;
            return false;
        }

        _downloadHandle = package.CreateDownloader(MaxConcurrency, RetryCount, TimeoutSeconds);
        return true;
    }

    /// <summary>
    /// Whether the cache's drive has room for what is still to fetch and its margin; false (logged, kind
    /// <see cref="EDownloadErrorKind.DiskFull"/>) when it has not. Asked before the download is offered.
    /// </summary>
    public bool CheckDiskSpace()
    {
        var room = _downloadHandle?.CheckDiskSpace() ?? OperationResult.Success;
        if (room.Succeeded)
        {
            return true;
        }

        Host.RequireCurrent().Console.LogError(PackageName + ": not enough free space for the update: " + room.Error);
        FailureKind = EDownloadErrorKind.DiskFull;
        return false;
    }

    /// <summary>Downloads what is missing or outdated; true at once when there is nothing.</summary>
    public async Task<bool> Download()
    {
        var downloader = _downloadHandle;
        if (downloader == null || downloader.TotalDownloadBytes == 0)
        {
            return true;
        }

        var console = Host.RequireCurrent().Console;
        downloader.OnProgress = (_, currentCount, _, currentBytes) => _downloadProgressCallback?.Invoke(currentBytes, currentCount);
        // A failure of the whole download (no room, the switch to the new version) has no file to name.
        downloader.OnError = (fileName, error) => console.LogError(fileName.Length == 0
            ? "Download of " + PackageName + " failed: " + error
            : "File " + fileName + " download failed: " + error);
        var result = await downloader.StartAsync();
        FailureKind = (result as DownloadResult)?.ErrorKind;
        // A late report would be counted again on top of the finished package's total.
        downloader.OnProgress = null;
        if (result.Succeeded)
        {
            console.Log(PackageName + " 热更下载成功...当前版本：" + _resourcePackage!.CurrentVersion);
            return true;
        }

        console.Log(PackageName + " 下载失败");
        return false;
    }
}
