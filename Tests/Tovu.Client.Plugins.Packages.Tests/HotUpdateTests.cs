/*
 * Drives the update check, CheckHotfixUpdate, along with HotfixPackages and PackageUpdater,
 * against a local content server and without a real screen. PackageHarness writes assets, builds
 * versions and steps the host's frames; Screen records the events a launch screen would react to,
 * and Answer presses a panel's button. A typical test publishes an update, starts the host,
 * creates the Screen, runs the step inside a frame and then compares events, console lines and the
 * server's request list. The Screen has to exist before the step runs, or it misses the first
 * events. While a question is open the step's task stays incomplete, which is how the tests tell
 * waiting from finished.
 */
using GameHost;
using PackageSystem;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.Packages.Tests.Support;
using Tovu.Main;
using Tovu.Tests.Shared;

namespace Tovu.Client.Plugins.Packages.Tests;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because they share static state
/// such as PackageUtils.Manager, ProjectConfig and the event bus.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class HotUpdateTests
{
    /// <summary>Version 1.0.0 built into the application, 1.0.1 (one changed asset, one new) on the content server.</summary>
    private static PackageHarness Published(Action<HostOptions>? configure = null)
    {
        // The options have to be given here, since reachability and the like belong to the host
        // the harness creates.
        var h = PackageHarness.Create(configure);
        h.WriteAsset("Config/Items.bytes", "items v1");
        h.WriteAsset("Config/Shop.bytes", "shop");
        h.Build("1.0.0", builtin: true);
        // The second build reads the same asset folder, so this overwrites the input of 1.0.0
        // after it was built. Items has changed and News is new, which makes two files to
        // download; Shop is the same in both versions and is not fetched.
        h.WriteAsset("Config/Items.bytes", "items v2, somewhat longer");
        h.WriteAsset("Config/News.bytes", new byte[40000]);
        h.Build("1.0.1");
        return h;
    }

    /// <summary>
    /// Observing starts when the object is created and the lists keep filling as frames run, so a
    /// test can hold one Screen and look at it repeatedly.
    /// </summary>
    private sealed class Screen(PackageHarness h)
    {
        public List<RefreshUILaunchEvent> Refresh { get; } = h.Observe<RefreshUILaunchEvent>();
        public List<NeedHotfixEvent> Need { get; } = h.Observe<NeedHotfixEvent>();
        public List<BeginDownloadPackageEvent> Begin { get; } = h.Observe<BeginDownloadPackageEvent>();
        public List<StartHotfixEvent> Start { get; } = h.Observe<StartHotfixEvent>();
        public List<UpdateProgressEvent> Progress { get; } = h.Observe<UpdateProgressEvent>();
        public List<ShowConfirmPanelEvent> Panels { get; } = h.Observe<ShowConfirmPanelEvent>();
    }

    /// <summary>
    /// The button's action is posted and one frame stepped, so it runs on the host's own loop as a
    /// real click would, not on the test's call stack.
    /// </summary>
    private static void Answer(PackageHarness h, Action? action)
    {
        h.Host.Post(() => action!());
        h.Host.Step();
    }

    [Fact]
    public async Task Over_wifi_the_update_downloads_without_asking_and_reports_progress_to_the_screen()
    {
        using var h = Published();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        var screen = new Screen(h);

        // The step is started from within a host frame, and h.Complete below goes on stepping
        // until its task is done.
        var run = h.InFrame(() => new CheckHotfixUpdate().Run());

        Assert.True(h.Complete(run));
        h.Host.StepFrames(2, 1.0 / 60); // posted events reach the screen on the next frame
        var package = PackageUtils.DefaultPackage!;
        Assert.Equal("1.0.1", package.CurrentVersion);
        var need = Assert.Single(screen.Need);
        // The changed Items and the new News; the 40000 bytes of News alone explain the lower
        // bound on the size.
        Assert.Equal(2, need.TotalDownloadCount);
        Assert.True(need.TotalDownloadBytes > 40000);
        Assert.Single(screen.Begin);
        Assert.Single(screen.Start);
        // Without mobile data no consent is asked for, whatever the size.
        Assert.Empty(screen.Panels);
        Assert.Equal(BuildinText.Get(BuildinTextId.CheckHotUpdate), Assert.Single(screen.Refresh).Tips);
        Assert.NotEmpty(screen.Progress);
        // The bar has to end at exactly 1; on failure the message lists all the reported values,
        // which shows where it stopped.
        Assert.True(1f == screen.Progress[^1].Progress, string.Join(", ", screen.Progress.Select(p => p.Progress)));
        Assert.Equal(BuildinText.Get(BuildinTextId.DownloadHotUpdateRes) + "100%", screen.Progress[^1].Tips);
        Assert.All(screen.Progress, p => Assert.InRange(p.Progress, 0f, 1f));
        Assert.Contains(h.Console, l => l.StartsWith("DefaultPackage 热更下载成功...当前版本：1.0.1", StringComparison.Ordinal));
        Assert.Contains("DefaultPackage: Local version: 1.0.0", h.Console);
        Assert.Contains("DefaultPackage: Remote version: 1.0.1", h.Console);
        var bytes = need.TotalDownloadBytes;
        // The size in KB is an integer division, so the remainder is dropped: 41000 bytes would be
        // logged as 40KB.
        string[] lines =
        [
            "开始检查热更新。。。", "开始热更检查。。。", "DefaultPackage: Local version: 1.0.0", "DefaultPackage: Remote version: 1.0.1",
            $"Updater(DefaultPackage) Need download: {bytes}, file count: 2", $"需要热更... 大小: {bytes / 1024}KB, 文件个数: 2 ",
            "开始下载热更新。。。", "开始下载包：DefaultPackage", $"下载热更新{bytes}/{bytes}", "DefaultPackage 热更下载成功...当前版本：1.0.1",
            "下载完成：DefaultPackage",
        ];
        // IndexOf gives the position of each line or -1 if it is missing. The positions equal
        // their sorted copy only when the lines were logged in the order listed here.
        var at = lines.Select(l => h.Console.IndexOf(l)).ToList();
        Assert.True(!at.Contains(-1) && at.SequenceEqual(at.Order()), string.Join("\n", h.Console));
        // The time taken varies from run to run, so only the form of the line is checked.
        Assert.Matches(@"^检查热更新耗时: \d+ms$", h.Console.Last(l => l.StartsWith("检查热更新耗时", StringComparison.Ordinal)));
        // The version request defeats caches; unchanged bundles come from the application's own files.
        Assert.Contains(server.Requests, r => r == "/DefaultPackage/DefaultPackage.version");
        // Three assets are in the version but only two bundles are requested: the one with Shop
        // never goes over the network.
        Assert.Equal(2, server.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)));

        // Loading through the normal loader shows that the new version is really in use; the
        // built-in copy would give "items v1".
        var items = h.Complete(h.InFrame(() => new PackageResourceLoader().LoadAssetAsync<TextAsset>("Config/Items.bytes")));
        Assert.Equal("items v2, somewhat longer", items.Asset!.Text);
    }

    [Fact]
    public async Task The_version_request_defeats_caches_and_the_updated_version_is_kept_for_the_next_start()
    {
        using var h = Published();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);

        Assert.True(h.Complete(h.InFrame(() => new CheckHotfixUpdate().Run())));

        // Requests and queries are two lists kept in step by the server, so pairing them by
        // position gives the path and query string of each request.
        var versionQueries = server.Requests.Zip(server.Queries).Where(r => r.First.EndsWith(".version", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(versionQueries);
        Assert.All(versionQueries, r => Assert.Matches(@"^\?t=\d+$", r.Second));

        // A new process over the same persistent data starts from the saved version, not the built-in one.
        PackageUtils.Shutdown();
        // Shutting down and replacing the manager drops what was held in memory, so the version
        // found next can only come from disk. The zero delay keeps retries from slowing the test.
        PackageUtils.Manager = new PackageManager(h.Host, new PackageManagerOptions { RetryDelay = TimeSpan.Zero });
        h.StartHost(server.BaseAddress);
        Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
    }

    [Fact]
    public async Task A_version_marked_bad_that_the_server_still_names_is_nothing_to_update()
    {
        using var h = Published();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        // The built-in 1.0.0 is marked good before the update, because SwitchToLastGood below
        // needs a good version to return to.
        var package = PackageUtils.DefaultPackage!;
        package.MarkGood();
        Assert.True(h.Complete(h.InFrame(() => new CheckHotfixUpdate().Run())));
        Assert.Equal("1.0.1", package.CurrentVersion);
        package.MarkBad(package.ActiveManifestDigest, "its code failed");
        Assert.True(package.SwitchToLastGood().Succeeded);

        // The next start, over the same persistent data: the server still names 1.0.1, whose files are all cached.
        PackageUtils.Shutdown();
        PackageUtils.Manager = new PackageManager(h.Host, new PackageManagerOptions { RetryDelay = TimeSpan.Zero });
        h.StartHost(server.BaseAddress);
        // Observed only now, so that the announcement of the first run, which did download, is not
        // counted.
        var need = h.Observe<NeedHotfixEvent>();
        var panels = h.Observe<ShowConfirmPanelEvent>();
        Assert.True(h.Complete(h.InFrame(() => new CheckHotfixUpdate().Run())));
        h.Host.StepFrames(2, 1.0 / 60);

        Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.CurrentVersion);
        var announced = Assert.Single(need);
        // Even with nothing to update the announcement is made, with zeros, so whoever waits for
        // it can go on.
        Assert.Equal((0L, 0L), (announced.TotalDownloadBytes, announced.TotalDownloadCount));
        Assert.Empty(panels);
        Assert.Contains("DefaultPackage: Remote version 1.0.1 is marked bad on this device; nothing to update, staying on version 1.0.0", h.Console);
    }

    [Fact]
    public async Task The_second_hot_fix_address_serves_as_the_fallback_content_server()
    {
        using var h = Published();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        // Nothing listens on the first address.
        h.StartHost("http://127.0.0.1:1" + PackageInitializer.HostServerSeparator + server.BaseAddress);

        Assert.True(h.Complete(h.InFrame(() => new CheckHotfixUpdate().Run())));

        Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
        Assert.Contains(server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Over_mobile_data_a_download_at_the_limit_waits_for_consent()
    {
        using var h = Published(o => o.Reachability = EReachability.ViaCarrierNetwork);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        // A limit of 0 makes even this small update ask, since its size of 0 whole megabytes is
        // already at the limit.
        ProjectConfig.SetConfig("hot_fix_pop_limit", 0);
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        h.StepUntil(() => screen.Panels.Count == 1, "the consent question");
        // Three seconds of frames pass without an answer, so the checks below show that the step
        // really waits and does not start downloading by itself.
        h.Host.StepFrames(30, 0.1);

        var panel = screen.Panels[0];
        // The size in the question is given in whole megabytes, so some 40 KB read as 0.
        Assert.Equal(string.Format(BuildinText.Get(BuildinTextId.HotUpdateConfirm), 0), panel.Content);
        // Behind the question: the question on the tips line, and the bar at what is on disk (nothing yet).
        Assert.Equal((panel.Content, 0f), (screen.Progress[^1].Tips, screen.Progress[^1].Progress));
        Assert.Equal(BuildinText.Get(BuildinTextId.BtnConfirm), panel.ConfirmBtnContent);
        Assert.Equal(BuildinText.Get(BuildinTextId.BtnCancel), panel.CancelBtnContent);
        Assert.False(run.IsCompleted);
        Assert.Empty(screen.Begin);
        Assert.DoesNotContain(server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));

        // Confirming lets the same task continue; no second step is started.
        Answer(h, panel.ConfirmAction);

        Assert.True(h.Complete(run));
        Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
        Assert.Single(screen.Begin);
        Assert.Contains("开始下载热更新。。。", h.Console);
    }

    [Fact]
    public async Task A_consent_limit_of_the_wrong_type_falls_back_to_the_default_instead_of_stalling_the_step()
    {
        using var h = Published(o => o.Reachability = EReachability.ViaCarrierNetwork);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        // The text "0" and not the number 0. Had it been taken as a number, the limit of 0 would
        // have brought up the question, so the empty panel list proves that the default was used.
        ProjectConfig.SetConfig("hot_fix_pop_limit", "0");
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());

        // The small update stays under the default 50 MB, so it downloads without a question.
        Assert.True(h.Complete(run));
        Assert.Empty(screen.Panels);
        Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
        Assert.Contains(h.Console, line => line.StartsWith("hot_fix_pop_limit is not a whole number", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Declining_the_download_quits_the_application()
    {
        using var h = Published(o => o.Reachability = EReachability.ViaCarrierNetwork);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        ProjectConfig.SetConfig("hot_fix_pop_limit", 0);
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        h.StepUntil(() => screen.Panels.Count == 1, "the consent question");
        Answer(h, screen.Panels[0].CancelAction);

        Assert.True(h.Host.Application.IsQuitRequested);
        // The task stays incomplete, so no later launch step can begin while the application is
        // quitting.
        Assert.False(run.IsCompleted);
        Assert.Empty(screen.Begin);
    }

    /// <summary>
    /// The size is cut to whole megabytes before it is compared with the limit. One byte under 50
    /// MB counts as 49 and does not ask, exactly 50 MB does. With a limit of 0, a size of 0 asks as
    /// well, because reaching the limit is enough. Only the carrier network asks; with no network
    /// at all the 500 MB case passes without a question.
    /// </summary>
    [Theory]
    [InlineData(49L * 1048576, 50, EReachability.ViaCarrierNetwork, false)]
    [InlineData(50L * 1048576 - 1, 50, EReachability.ViaCarrierNetwork, false)]
    [InlineData(50L * 1048576, 50, EReachability.ViaCarrierNetwork, true)]
    [InlineData(500L * 1048576, 50, EReachability.ViaLocalNetwork, false)]
    [InlineData(500L * 1048576, 50, EReachability.NotReachable, false)]
    [InlineData(0L, 0, EReachability.ViaCarrierNetwork, true)]
    [InlineData(0L, 1, EReachability.ViaCarrierNetwork, false)]
    public void Consent_is_asked_for_whole_megabytes_at_the_limit_over_mobile_data_only(long bytes, int limit, EReachability reachability, bool asks)
    {
        Assert.Equal(asks, CheckHotfixUpdate.NeedsConsent(bytes, limit, reachability));
    }

    [Fact]
    public async Task A_failed_download_offers_a_retry_that_checks_again_and_completes_the_step()
    {
        using var h = Published();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        // Only bundles fail, so the version and the manifest still arrive and the failure falls
        // into the download itself.
        server.Fail = p => p.EndsWith(".bundle", StringComparison.Ordinal);
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        h.StepUntil(() => screen.Panels.Count == 1, "the retry question");

        var panel = screen.Panels[0];
        Assert.Equal((BuildinText.Get(BuildinTextId.Tips), BuildinText.Get(BuildinTextId.NetworkError), BuildinText.Get(BuildinTextId.BtnRetry)),
            (panel.Title, panel.Content, panel.ConfirmBtnContent));
        Assert.Contains("DefaultPackage 下载失败", h.Console);
        Assert.Contains("Updater(DefaultPackage) download failed", h.Console);
        Assert.Contains("热更检查失败。。。", h.Console);
        Assert.Equal(2, h.Console.Count(l => l.StartsWith("File ", StringComparison.Ordinal) && l.Contains(" download failed: ", StringComparison.Ordinal)));
        // Each file is tried once and then three more times.
        Assert.Equal(8, server.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.False(run.IsCompleted);

        // The server has to work again before the answer, because the confirm action starts the
        // next attempt at once.
        server.Fail = _ => false;
        Answer(h, panel.ConfirmAction);

        Assert.True(h.Complete(run));
        // The retry repeats the whole check and announces the download again, while the caller
        // still waits on the one task from the first attempt.
        Assert.Equal(2, screen.Need.Count);
        Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
    }

    private sealed class FullDisk : IDiskSpaceProbe
    {
        /// <summary>
        /// The 1024 bytes are less than News alone needs, so the update cannot fit.
        /// </summary>
        public long? GetFreeBytes(string directory) => 1024;
    }

    /// <summary>
    /// Looks up the bundle that holds an asset in a published manifest, which gives the tests the
    /// file name to fail and the size to expect on the bar. The version must have been built
    /// already.
    /// </summary>
    private static BundleInfo BundleOf(PackageHarness h, string version, string asset)
    {
        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(h.ServerPath, PackageInitializer.DefaultPackageName, $"DefaultPackage_{version}.manifest")));
        return manifest.BundleOf(manifest.Find("Assets/GameRes/" + asset)!);
    }

    /// <summary>
    /// Each failure: the text of the retry question; the tips line behind it says the same, and the bar shows what the
    /// download left on disk ("none", or "items": the one bundle that did arrive), not the fake progress or the bytes
    /// thrown away. Over mobile data a download that cannot fit is never offered.
    /// </summary>
    [Theory]
    [InlineData("server down", BuildinTextId.NetworkError, "none", false)]
    [InlineData("one file down", BuildinTextId.NetworkError, "items", false)]
    [InlineData("damaged files", BuildinTextId.UpdateDamaged, "none", false)]
    [InlineData("full disk", BuildinTextId.DiskFull, "none", false)]
    [InlineData("full disk", BuildinTextId.DiskFull, "none", true)]
    [InlineData("damaged manifest", BuildinTextId.UpdateDamaged, "none", false)]
    [InlineData("version server down", BuildinTextId.NetworkError, "none", false)]
    public async Task The_retry_question_names_what_failed_and_the_screen_behind_it_agrees(string fault, int textId, string kept, bool mobileData)
    {
        using var h = Published(o => o.Reachability = mobileData ? EReachability.ViaCarrierNetwork : EReachability.ViaLocalNetwork);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        // Both lookups have to come before the switch, because the damaged manifest case changes
        // the very file they read.
        var news = BundleOf(h, "1.0.1", "Config/News.bytes");
        var items = BundleOf(h, "1.0.1", "Config/Items.bytes");
        switch (fault)
        {
            case "server down":
                server.Fail = p => p.EndsWith(".bundle", StringComparison.Ordinal);
                break;
            case "one file down":
                // Only the bundle with News fails. Items arrives and is kept, which is the "items"
                // case of the bar.
                server.Fail = p => p.EndsWith(news.FileName, StringComparison.Ordinal);
                break;
            case "damaged files":
                foreach (var bundle in Directory.EnumerateFiles(h.ServerPath, "*.bundle", SearchOption.AllDirectories))
                {
                    var bytes = File.ReadAllBytes(bundle);
                    // Turning over the bits of the last byte leaves the length as it was, so the
                    // damage shows only in the content and not in the size.
                    bytes[^1] ^= 0xFF;
                    File.WriteAllBytes(bundle, bytes);
                }

                break;
            case "damaged manifest":
                // Every server answers the manifest, none with intact bytes: the update is damaged, not the network.
                foreach (var manifest in Directory.EnumerateFiles(h.ServerPath, "*_1.0.1.manifest", SearchOption.AllDirectories))
                {
                    var bytes = File.ReadAllBytes(manifest);
                    // The version file stays intact, so the client learns of 1.0.1 and fails only
                    // when it reads this manifest.
                    bytes[^1] ^= 0xFF;
                    File.WriteAllBytes(manifest, bytes);
                }

                break;
            case "version server down":
                server.Fail = p => p.EndsWith(".version", StringComparison.Ordinal);
                break;
            default:
                // The remaining case, "full disk". The probe is set on the manager's options
                // before the host starts and the step runs.
                PackageUtils.Manager.Options.DiskSpaceProbe = new FullDisk();
                break;
        }

        h.StartHost(server.BaseAddress);
        // With this limit any download over mobile data would ask for consent first. That the
        // first panel is nevertheless the retry question shows that the space is checked before
        // consent.
        ProjectConfig.SetConfig("hot_fix_pop_limit", 0);
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        h.StepUntil(() => screen.Panels.Count == 1, "the retry question");

        var panel = screen.Panels[0];
        Assert.Equal((BuildinText.Get(BuildinTextId.Tips), BuildinText.Get(textId), BuildinText.Get(BuildinTextId.BtnRetry)),
            (panel.Title, panel.Content, panel.ConfirmBtnContent));
        var behind = screen.Progress[^1];
        var total = items.Size + news.Size;
        // In the "items" case the bar is the arrived share of the whole: with bundles of 1000 and
        // 40000 bytes it would stand at 1000 / 41000, about 0.02.
        Assert.Equal((panel.Content, kept == "none" ? 0f : (float)items.Size / total), (behind.Tips, behind.Progress));
        Assert.False(run.IsCompleted);
        // A failed attempt must leave the version in use as it was.
        Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.CurrentVersion);
        if (fault == "full disk")
        {
            // Space is checked before the announcement, so neither an announcement nor a bundle
            // request may be seen.
            Assert.Empty(screen.Need);
            Assert.DoesNotContain(server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
            Assert.Contains(h.Console, l => l.StartsWith("DefaultPackage: not enough free space for the update: ", StringComparison.Ordinal) && l.Contains(" free", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A server that accepts and then sends nothing, on the package system's manual clock: the tips line says the
    /// network is slow after 10 s without a byte, and the retry question comes when the request stalls (15 s: host and
    /// fallback are one server here). A version request that answers after 12 s brings the progress text back.
    /// </summary>
    [Theory]
    [InlineData(".version", 15)]
    [InlineData(".bundle", 15)]
    [InlineData(".version released at 12 s", 0)]
    public async Task A_quiet_server_shows_the_slow_network_line_after_10_s_and_the_retry_question_when_it_stalls(string held, int panelSecond)
    {
        using var h = Published();
        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        // The manager is replaced before the host starts, so that the slow-network and stall times
        // are measured on the manual clock.
        PackageUtils.Manager = new PackageManager(h.Host, new PackageManagerOptions { RetryDelay = TimeSpan.Zero, TimeProvider = time });
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        // The test case text does double duty: ".version released at 12 s" gives the suffix
        // ".version" here, and the word "released" selects the branch in the loop.
        var suffix = held.Split(' ')[0];
        // Held requests are accepted but get no answer until Release is called.
        server.Hold = p => p.EndsWith(suffix, StringComparison.Ordinal);
        var screen = new Screen(h);
        var slow = BuildinText.Get(BuildinTextId.NetworkSlow);
        var started = time.GetUtcNow();

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        // Every request of the kind is held (both bundles of the update), and nothing else is in flight.
        var expectHeld = suffix == ".bundle" ? 2 : 1;
        // The clock may move only once the server has the requests and the client counts them as
        // in flight. Otherwise seconds would pass before the quiet period begins and the expected
        // times would shift.
        h.StepUntil(() => server.Held == expectHeld && PackageUtils.Manager.TransfersInFlight == expectHeld, "the held requests");
        int Second() => (int)(time.GetUtcNow() - started).TotalSeconds;
        int? slowAt = null;
        int? panelAt = null;
        // The 70 seconds are manual time and only an upper bound, so that a missing panel ends in
        // a failed assertion instead of an endless loop.
        while (Second() < 70 && panelAt == null)
        {
            // Steps of one second let the loop note the exact second at which something first
            // appears.
            time.Advance(TimeSpan.FromSeconds(1));
            if (held.Contains("released", StringComparison.Ordinal) && Second() == 12)
            {
                // The answer comes: the clock stands still from here, only frames run.
                var now = time.GetUtcNow();
                server.Release();
                // A last byte no older than the moment of release means that the answer has
                // arrived, not just been sent.
                h.StepUntil(() => PackageUtils.Manager.LastByteTime >= now, "the released answer");
                break;
            }

            // The stall reaches the main thread a few frames later; the slow line is looked for four times a second.
            h.Host.StepUntil(() => screen.Panels.Count > 0, TimeSpan.FromSeconds(Second() == panelSecond ? 10 : 0));
            // Twenty frames make a third of a second, more than the quarter second between two
            // looks for the slow line, so at least one look falls into each round.
            h.Host.StepFrames(20, 1.0 / 60);
            // The assignment happens only while the value is null, so the first second at which
            // the line was seen is kept.
            slowAt ??= screen.Refresh.Any(r => r.Tips == slow) ? Second() : null;
            panelAt ??= screen.Panels.Count > 0 ? Second() : null;
        }

        // Holds for the released case too: its answer comes at 12 s, after the line has appeared.
        Assert.Equal(10, slowAt);
        if (panelSecond > 0)
        {
            Assert.Equal(panelSecond, panelAt);
            Assert.Equal(BuildinText.Get(BuildinTextId.NetworkError), screen.Panels[0].Content);
            Assert.Contains(h.Console, l => l.Contains("stalled: no data for 15 s", StringComparison.Ordinal));
            Assert.False(run.IsCompleted);
        }
        else
        {
            Assert.True(h.Complete(run));
            Assert.Empty(screen.Panels);
            var check = BuildinText.Get(BuildinTextId.CheckHotUpdate);
            // The check text, the slow line, then the check text again, with no further repeats:
            // the slow line is shown once and taken back when data flows.
            Assert.Equal([check, slow, check], screen.Refresh.Select(r => r.Tips).ToList());
            Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
        }
    }

    [Fact]
    public async Task Over_mobile_data_the_retry_asks_for_consent_again_once()
    {
        using var h = Published(o => o.Reachability = EReachability.ViaCarrierNetwork);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        ProjectConfig.SetConfig("hot_fix_pop_limit", 0);
        server.Fail = p => p.EndsWith(".bundle", StringComparison.Ordinal);
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        h.StepUntil(() => screen.Panels.Count == 1, "the consent question");
        // Consent is given while the bundles fail, so the next panel is the retry question and not
        // a second request for consent.
        Answer(h, screen.Panels[0].ConfirmAction);
        h.StepUntil(() => screen.Panels.Count == 2, "the retry question");
        Assert.Equal(BuildinText.Get(BuildinTextId.BtnRetry), screen.Panels[1].ConfirmBtnContent);

        server.Fail = _ => false;
        Answer(h, screen.Panels[1].ConfirmAction);
        h.StepUntil(() => screen.Panels.Count == 3, "the second consent question");
        // The failed attempt left nothing on disk, so the same amount is asked about again.
        Assert.Equal(screen.Panels[0].Content, screen.Panels[2].Content);
        Assert.False(run.IsCompleted);
        Answer(h, screen.Panels[2].ConfirmAction);

        Assert.True(h.Complete(run));
        h.Host.StepFrames(2, 1.0 / 60);
        // Consent, retry, consent. The two extra frames before this give a surplus question the
        // chance to show up.
        Assert.Equal(3, screen.Panels.Count);
        // One for each consent given: the attempt that failed and the one that completed.
        Assert.Equal(2, screen.Begin.Count);
        Assert.Equal("1.0.1", PackageUtils.DefaultPackage!.CurrentVersion);
    }

    [Fact]
    public async Task A_failed_version_request_fails_the_attempt_before_anything_is_announced()
    {
        using var h = Published();
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        server.Fail = p => p.EndsWith(".version", StringComparison.Ordinal);
        var screen = new Screen(h);

        // The task is dropped because the retry question is never answered, so it would not
        // complete.
        _ = h.InFrame(() => new CheckHotfixUpdate().Run());
        h.StepUntil(() => screen.Panels.Count == 1, "the retry question");

        Assert.Contains(h.Console, l => l.StartsWith("DefaultPackage: Update package version failed: ", StringComparison.Ordinal));
        Assert.Contains("Updater(DefaultPackage) initialize failed", h.Console);
        // The size of an update is unknown without the remote version, so nothing may be announced
        // yet.
        Assert.Empty(screen.Need);
        Assert.Equal("1.0.0", PackageUtils.DefaultPackage!.CurrentVersion);
    }

    [Fact]
    public void A_content_server_address_that_is_no_address_ends_in_the_retry_question_not_in_a_hang()
    {
        using var h = Published();
        // The text cannot be read as an address, so the failure comes without any server or
        // connection; that is why this test starts none.
        h.StartHost("no address at all");
        var screen = new Screen(h);

        var run = h.InFrame(() => new CheckHotfixUpdate().Run());
        // The step has to turn the failure into a question. If it were lost on the way, the wait
        // for the panel would not be met.
        h.StepUntil(() => screen.Panels.Count == 1, "the retry question");

        Assert.False(run.IsCompleted);
        Assert.Contains("热更检查失败。。。", h.Console);
    }

    [Fact]
    public async Task An_up_to_date_package_still_announces_a_download_of_nothing_and_goes_on()
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "items");
        // The only version built is the one inside the application, so the server has nothing
        // newer to name.
        h.Build("1.0.0", builtin: true);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        var screen = new Screen(h);

        Assert.True(h.Complete(h.InFrame(() => new CheckHotfixUpdate().Run())));

        var need = Assert.Single(screen.Need);
        Assert.Equal((0L, 0L), (need.TotalDownloadCount, need.TotalDownloadBytes));
        // The download is announced as begun even though it is empty, so the step follows the same
        // path as with files to fetch; only the progress events are left out.
        Assert.Single(screen.Begin);
        Assert.Empty(screen.Progress);
        Assert.DoesNotContain(server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_finished_attempt_leaves_no_listener_behind_on_the_bus()
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "items");
        h.Build("1.0.0", builtin: true);
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        var need = h.Observe<NeedHotfixEvent>();

        // The attempt is created and run in a method of its own, and only a weak reference comes
        // back, so this method never holds the object itself.
        var attempt = RunAttempt(h, need);
        // Events still in the queue could refer to the attempt, so they are delivered before the
        // collection.
        h.Host.StepFrames(2, 1.0 / 60);
        // Objects with finalizers may need more than one collection to go, so up to three are
        // tried, ending early once the attempt is gone.
        for (var i = 0; i < 3 && attempt.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // Only the bus could still hold the attempt: each retry would leak one more.
        Assert.False(attempt.IsAlive);
    }

    /// <summary>
    /// Inlined, the local variable could live on in the caller's stack frame and keep the attempt
    /// alive, and the test would fail without any leak.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RunAttempt(PackageHarness h, List<NeedHotfixEvent> need)
    {
        var attempt = new HotfixPackages(0);
        var run = h.InFrame(attempt.Run);
        h.StepUntil(() => need.Count == 1, "the announcement");
        // The attempt waits for this event after its announcement. CheckHotfixUpdate, which
        // otherwise runs it, is not involved here, so the test posts the event itself.
        EventManager.Instance!.PostMessage(new BeginDownloadPackageEvent());
        Assert.True(h.Complete(run));
        return new WeakReference(attempt);
    }

    /// <summary>
    /// Two separate reasons to skip the check: no address is set, or the build is a development
    /// one, which skips it even though an address is there.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:9", true)]
    public void Without_content_servers_or_in_a_development_build_nothing_is_checked(string hotFix, bool development)
    {
        using var h = PackageHarness.Create(o => o.IsDevelopmentBuild = development);
        ProjectConfig.SetConfig("hot_fix", hotFix);
        var screen = new Screen(h);

        Assert.True(h.Complete(h.InFrame(() => new CheckHotfixUpdate().Run())));

        // The screen is still told once that a check is going on, and the time taken is logged
        // below as for a real check.
        Assert.Single(screen.Refresh);
        Assert.Empty(screen.Need);
        Assert.Empty(screen.Panels);
        Assert.Contains("不需要热更新。。。", h.Console);
        Assert.Contains(h.Console, l => l.StartsWith("检查热更新耗时: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Progress_over_two_packages_counts_the_finished_first_package_while_the_second_downloads()
    {
        using var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", new byte[30000]);
        h.Build("1.0.0");
        // Built from the same asset as the default package, so the two downloads are about equal
        // and each makes up half of the total.
        h.Build("1.0.0", packageName: "Second");
        await using var server = await ContentServer.StartAsync(h.ServerPath);
        h.StartHost(server.BaseAddress);
        // StartHost takes care of the default package; the second has to be initialized by hand
        // before the update can include it.
        h.Complete(h.InFrame(() => PackageInitializer.InitializePackage("Second", EPackageInitializeMode.HostPlayMode, false, null, allowUnsigned: true)));
        var progress = h.Observe<DownloadingPackageEvent>();
        var need = h.Observe<NeedHotfixEvent>();

        var run = h.InFrame(() => new HotfixPackages(0, [PackageInitializer.DefaultPackageName, "Second"]).Run());
        h.StepUntil(() => need.Count == 1, "the announcement");
        EventManager.Instance!.PostMessage(new BeginDownloadPackageEvent());

        Assert.True(h.Complete(run));
        var total = need[0].TotalDownloadBytes;
        Assert.Equal(2, need[0].TotalDownloadCount);
        var last = progress[^1];
        // The last report has to reach the full size and both files, summed over the two packages.
        Assert.Equal((total, 2, total, 2), (last.TotalDownloadBytes, last.TotalDownloadCount, last.CurrentDownloadBytes, last.CurrentDownloadCount));
        Assert.All(progress, p => Assert.InRange(p.CurrentDownloadBytes, 0, total));
        // One package alone reaches only about half of the total, so a value above that needs the
        // finished first package to be included in the sum.
        Assert.Contains(progress, p => p.CurrentDownloadBytes > total / 2 && p.CurrentDownloadCount >= 1);
    }

    [Fact]
    public void An_updater_of_a_package_that_does_not_exist_fails()
    {
        using var h = PackageHarness.Create();

        // An unknown name gives false and a line in the console instead of an exception, so the
        // caller can treat it like any other failed update.
        Assert.False(h.Complete(h.InFrame(() => new PackageUpdater("Nope", null).Initialize())));
        Assert.Contains("Invalid package: Nope", h.Console);
    }

    /// <summary>
    /// The percentage is rounded, not cut off: 0.57f lies slightly below 0.57, and dropping
    /// decimals could show 56. The half in 0.125, or 12.5 percent, goes to the even neighbour 12.
    /// As 0.996 rounds up, the line can read 100% shortly before the download is complete.
    /// </summary>
    [Theory]
    [InlineData(0.57f, "57")]
    [InlineData(1f, "100")]
    [InlineData(0f, "0")]
    [InlineData(0.125f, "12")]
    [InlineData(0.994f, "99")]
    [InlineData(0.996f, "100")]
    public void The_download_line_shows_the_progress_in_whole_percent(float progress, string percent)
    {
        Assert.Equal("Downloading: " + percent + "%", CheckHotfixUpdate.FormatTips("Downloading: ", progress));
    }
}
