using System.Globalization;
using GameHost;
using PackageSystem;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.Packages;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// Launch step 31: brings the packages up to the published version, asking before a large download over mobile data
/// and offering a retry after a failed attempt. It completes only once an attempt succeeded.
/// </summary>
public sealed class CheckHotfixUpdate : ITask
{
    /// <summary>Default of "hot_fix_pop_limit": downloads of this many megabytes or more over mobile data ask first.</summary>
    public const int DefaultPopLimitMb = 50;

    private readonly TaskCompletionSource<bool> _tcs = new();
    private readonly NetworkSlowWatch _slowWatch = new(() => PackageUtils.IsInitialized ? PackageUtils.Manager : null);

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.CheckHotfixUpdate;

    /// <inheritdoc />
    public async Task<bool> Run()
    {
        var bus = LaunchEvents.Bus;
        bus.SendMessage(new RefreshUILaunchEvent(BuildinText.Get(BuildinTextId.CheckHotUpdate)));
        LaunchConsole.Log("开始检查热更新。。。");
        var start = TimeUtils.NowMs();
        var hotFix = ProjectConfig.GetConfig("hot_fix", "") ?? "";
        if (string.IsNullOrEmpty(hotFix) || Host.RequireCurrent().Application.IsDevelopmentBuild)
        {
            LaunchConsole.Log("不需要热更新。。。");
        }
        else
        {
            bus.AddListener<NeedHotfixEvent>(OnNeedHotfix);
            bus.AddListener<DownloadingPackageEvent>(OnDownloadingPackage);
            StartHotfix();
            await _tcs.Task;
            bus.RemoveListener<NeedHotfixEvent>(OnNeedHotfix);
            bus.RemoveListener<DownloadingPackageEvent>(OnDownloadingPackage);
        }

        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "检查热更新耗时: {0}ms", TimeUtils.NowMs() - start));
        return true;
    }

    /// <summary>Starts one update attempt; it runs on by itself and ends in success or in the retry question.</summary>
    public async void StartHotfix()
    {
        LaunchConsole.Log("开始热更检查。。。");
        bool succeeded;
        var attempt = new HotfixPackages(0);
        _slowWatch.Tips = BuildinText.Get(BuildinTextId.CheckHotUpdate);
        _slowWatch.Resume();
        try
        {
            succeeded = await attempt.Run();
        }
        catch (Exception e)
        {
            // Nobody awaits an attempt: a fault must end in the retry question, or the launch would wait for ever.
            Host.RequireCurrent().Console.LogException(e);
            succeeded = false;
        }
        finally
        {
            _slowWatch.Stop();
        }

        if (succeeded)
        {
            _tcs.TrySetResult(true);
            return;
        }

        LaunchConsole.Log("热更检查失败。。。");
        var content = BuildinText.Get(RetryTextId(attempt.FailureKind));
        // Behind the question: what failed on the tips line, and on the bar what the download left on disk.
        ShowBehindPanel(attempt.FailedProgress, content);
        LaunchEvents.Bus.PostMessage(new ShowConfirmPanelEvent
        {
            Title = BuildinText.Get(BuildinTextId.Tips),
            Content = content,
            ConfirmBtnContent = BuildinText.Get(BuildinTextId.BtnRetry),
            CancelBtnContent = BuildinText.Get(BuildinTextId.BtnCancel),
            ConfirmAction = StartHotfix,
            CancelAction = Platform.Quit,
        });
    }

    /// <summary>
    /// "hot_fix_pop_limit" as a whole number; a value of another type falls back to the default, since a throw here
    /// would leave the step waiting for a permission that never comes.
    /// </summary>
    private static int PopLimitMb()
    {
        try
        {
            return ProjectConfig.GetConfig("hot_fix_pop_limit", DefaultPopLimitMb);
        }
        catch (InvalidCastException e)
        {
            LaunchConsole.LogError(string.Format(CultureInfo.InvariantCulture,
                "hot_fix_pop_limit is not a whole number ({0}); using {1}", e.Message, DefaultPopLimitMb));
            return DefaultPopLimitMb;
        }
    }

    private void OnNeedHotfix(IEventMessage message)
    {
        var e = (NeedHotfixEvent)message;
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "需要热更... 大小: {0}KB, 文件个数: {1} ", e.TotalDownloadBytes / 1024, e.TotalDownloadCount));
        var limit = PopLimitMb();
        // What an earlier run left on disk costs the player nothing now.
        var megabytes = e.RemainingDownloadBytes / 1048576;
        var bus = LaunchEvents.Bus;
        if (!NeedsConsent(e.RemainingDownloadBytes, limit, Host.RequireCurrent().Application.InternetReachability))
        {
            bus.PostMessage(new BeginDownloadPackageEvent());
            bus.PostMessage(new StartHotfixEvent());
            _slowWatch.Resume();
            return;
        }

        // No slow-network line while the player is asked; behind the question, the question and what is on disk.
        _slowWatch.Pause();
        var content = string.Format(CultureInfo.InvariantCulture, BuildinText.Get(BuildinTextId.HotUpdateConfirm), megabytes);
        ShowBehindPanel(e.TotalDownloadBytes == 0 ? 0 : (float)(e.TotalDownloadBytes - e.RemainingDownloadBytes) / e.TotalDownloadBytes, content);
        bus.PostMessage(new ShowConfirmPanelEvent
        {
            Title = BuildinText.Get(BuildinTextId.Tips),
            Content = content,
            ConfirmBtnContent = BuildinText.Get(BuildinTextId.BtnConfirm),
            CancelBtnContent = BuildinText.Get(BuildinTextId.BtnCancel),
            ConfirmAction = () =>
            {
                _slowWatch.Resume();
                LaunchConsole.Log("开始下载热更新。。。");
                LaunchEvents.Bus.PostMessage(new BeginDownloadPackageEvent());
                LaunchEvents.Bus.PostMessage(new StartHotfixEvent());
            },
            CancelAction = Platform.Quit,
        });
    }

    private void OnDownloadingPackage(IEventMessage message)
    {
        var e = (DownloadingPackageEvent)message;
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "下载热更新{0}/{1}", e.CurrentDownloadBytes, e.TotalDownloadBytes));
        var progress = (float)e.CurrentDownloadBytes / e.TotalDownloadBytes;
        var tips = FormatTips(BuildinText.Get(BuildinTextId.DownloadHotUpdateRes), progress);
        _slowWatch.Tips = tips;
        LaunchEvents.Bus.SendMessage(new UpdateProgressEvent
        {
            Progress = progress,
            // While no byte arrives the line keeps saying so; the bar still shows the figure.
            Tips = _slowWatch.IsSlow ? BuildinText.Get(BuildinTextId.NetworkSlow) : tips,
        });
    }

    /// <summary>What the screen shows behind a question: <paramref name="text"/> on the tips line, the bar at <paramref name="progress"/>.</summary>
    internal static void ShowBehindPanel(float progress, string text)
        => LaunchEvents.Bus.SendMessage(new UpdateProgressEvent { Progress = progress, Tips = text });

    /// <summary>The retry question's text: its own for a full disk, a damaged and a stale update, the network one otherwise.</summary>
    internal static int RetryTextId(EDownloadErrorKind? failure) => failure switch
    {
        EDownloadErrorKind.DiskFull => BuildinTextId.DiskFull,
        EDownloadErrorKind.Integrity => BuildinTextId.UpdateDamaged,
        EDownloadErrorKind.Stale => BuildinTextId.UpdateStale,
        _ => BuildinTextId.NetworkError,
    };

    /// <summary>Whether a download must ask first: at least <paramref name="limitMb"/> whole megabytes over mobile data.</summary>
    internal static bool NeedsConsent(long totalBytes, int limitMb, EReachability reachability)
        => totalBytes / 1048576 >= limitMb && reachability == EReachability.ViaCarrierNetwork;

    /// <summary>The download line: the text and the progress in whole percent ("57" for 0.57).</summary>
    internal static string FormatTips(string text, float progress)
        => string.Format(CultureInfo.InvariantCulture, "{0}{1}%", text,
            (Math.Round((double)progress, 2, MidpointRounding.ToEven) * 100).ToString("G15", CultureInfo.InvariantCulture));
}
