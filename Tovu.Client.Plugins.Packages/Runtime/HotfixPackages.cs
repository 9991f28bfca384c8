using System.Globalization;
using GameHost;
using PackageSystem;
using Tovu.Core;

namespace Tovu.Client.Plugins.Packages;

/// <summary>
/// One update attempt over every package: examines them, announces the download size, waits for permission, then
/// downloads package after package, reporting progress over all of them.
/// </summary>
public class HotfixPackages : ITask
{
    /// <summary>How often the wait for permission looks again, in milliseconds.</summary>
    public const int WaitPollMs = 100;

    private readonly int _order;
    private readonly List<PackageUpdater> _updaterList;
    private bool _waitDownload;
    private int _totalDownloadCount;
    private long _totalDownloadBytes;
    private int _downloadedCount;
    private long _downloadedBytes;

    /// <summary>An attempt over the default package.</summary>
    public HotfixPackages(int order)
        : this(order, [PackageInitializer.DefaultPackageName])
    {
    }

    /// <summary>An attempt over the named packages, in that order.</summary>
    internal HotfixPackages(int order, IEnumerable<string> packageNames)
    {
        _order = order;
        _updaterList = packageNames.Select(name => new PackageUpdater(name, OnDownloadProgress)).ToList();
    }

    /// <inheritdoc />
    public int Order => _order;

    /// <summary>
    /// Why the attempt failed, in the version check, the manifest update or the download (the network, damaged files,
    /// a full disk, stale update information, ...); null when it did not fail.
    /// </summary>
    public EDownloadErrorKind? FailureKind { get; private set; }

    /// <summary>
    /// The download's own figure, 0 to 1, once the attempt has failed: the bytes on disk (cached or partial) over all
    /// that was to fetch, so a download whose files were thrown away does not show as done; 0 before any download.
    /// </summary>
    public float FailedProgress { get; private set; }

    /// <inheritdoc />
    public async Task<bool> Run()
    {
        var console = Host.RequireCurrent().Console;
        var bus = EventManager.Instance ?? throw new InvalidOperationException("EventManager is not created");
        _totalDownloadBytes = 0;
        _totalDownloadCount = 0;
        long remainingBytes = 0;
        foreach (var updater in _updaterList)
        {
            if (!await updater.Initialize())
            {
                FailureKind = updater.FailureKind;
                console.LogError("Updater(" + updater.PackageName + ") initialize failed");
                return false;
            }

            console.Log(string.Format(CultureInfo.InvariantCulture, "Updater({0}) Need download: {1}, file count: {2}",
                updater.PackageName, updater.TotalDownloadBytes, updater.TotalDownloadCount));
            // A download that cannot fit is never offered: the player is told the disk is full before any question.
            if (!updater.CheckDiskSpace())
            {
                FailureKind = updater.FailureKind;
                FailedProgress = updater.TotalDownloadBytes == 0 ? 0 : Math.Clamp((float)updater.KeptDownloadBytes / updater.TotalDownloadBytes, 0, 1);
                console.LogError("Updater(" + updater.PackageName + ") initialize failed");
                return false;
            }

            _totalDownloadBytes += updater.TotalDownloadBytes;
            _totalDownloadCount += updater.TotalDownloadCount;
            remainingBytes += updater.RemainingDownloadBytes;
        }

        bus.PostMessage(new NeedHotfixEvent { TotalDownloadCount = _totalDownloadCount, TotalDownloadBytes = _totalDownloadBytes, RemainingDownloadBytes = remainingBytes });
        _waitDownload = true;
        Action<IEventMessage> onBegin = _ => _waitDownload = false;
        bus.AddListener<BeginDownloadPackageEvent>(onBegin);
        while (_waitDownload)
        {
            await Engine.Delay(WaitPollMs);
        }

        // Every attempt subscribes anew; a listener left behind would keep each failed attempt alive.
        bus.RemoveListener<BeginDownloadPackageEvent>(onBegin);

        console.Log("开始下载热更新。。。");
        foreach (var updater in _updaterList)
        {
            console.Log("开始下载包：" + updater.PackageName);
            if (!await updater.Download())
            {
                FailureKind = updater.FailureKind;
                FailedProgress = _totalDownloadBytes == 0 ? 0 : Math.Clamp((float)(_downloadedBytes + updater.KeptDownloadBytes) / _totalDownloadBytes, 0, 1);
                console.LogError("Updater(" + updater.PackageName + ") download failed");
                return false;
            }

            console.Log("下载完成：" + updater.PackageName);
            _downloadedBytes += updater.TotalDownloadBytes;
            _downloadedCount += updater.TotalDownloadCount;
        }

        return true;
    }

    /// <summary>Progress of the package being downloaded, reported over all packages.</summary>
    public void OnDownloadProgress(long currentBytes, int currentCount)
    {
        // Sent at once, not posted: the package system reports on the main thread already, and a posted last report
        // would reach the bus only after the waiting step had stopped listening, leaving the screen short of 100%.
        EventManager.Instance?.SendMessage(new DownloadingPackageEvent
        {
            TotalDownloadBytes = _totalDownloadBytes,
            TotalDownloadCount = _totalDownloadCount,
            CurrentDownloadBytes = currentBytes + _downloadedBytes,
            CurrentDownloadCount = currentCount + _downloadedCount,
        });
    }
}
