using GameHost;
using Tovu.Client;
using Tovu.Core;
using Tovu.Tests.Shared;
using Tovu.Tools.DevServices;

namespace Tovu.Main.Tests;

/// <summary>
/// The dev services on a loopback port and a headless host over the application's built-in resources, with the
/// launch scene loaded. Device clock (TimeUtils) and server clock are one fake clock; frames run on a manual clock.
/// </summary>
public sealed class LaunchFixture : IDisposable
{
    public static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(20);

    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "tovu-launch-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _facades;

    private LaunchFixture(LaunchServer server)
    {
        Server = server.Server;
        Time = server.Time;
        _facades = ProcessReset.SaveFacades();
        TimeUtils.TimeProvider = Time;
    }

    public DevServer Server { get; }
    public ManualTimeProvider Time { get; }
    public Host Host { get; private set; } = null!;

    /// <summary>The host's frame clock and the framework (device) clock, moved together.</summary>
    public LinkedClocks Clocks { get; private set; } = null!;
    public UIEnter Enter { get; private set; } = null!;
    public UILaunch View => Enter.View!;

    /// <summary>Console lines with the game-clock time at which they were written.</summary>
    public List<(double Time, string Text)> Console { get; } = [];

    public IEnumerable<string> Lines => Console.Select(c => c.Text);

    /// <summary>Creates the host on the calling thread, which becomes its main thread, and loads the launch scene.</summary>
    public static LaunchFixture Create(LaunchServer server, EGatewayProfile profile = EGatewayProfile.Normal,
        string channel = "oversea", string version = "1.0.0", string systemLanguage = "en-US",
        Action<Host>? beforeScene = null, Action<UIEnter>? beforeStart = null, string? resourceRoot = null)
    {
        server.Server.Profile.Current = profile;
        var fixture = new LaunchFixture(server);
        fixture.CreateHost(channel, version, systemLanguage, beforeScene, beforeStart, resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        return fixture;
    }

    private void CreateHost(string channel, string version, string systemLanguage, Action<Host>? beforeScene, Action<UIEnter>? beforeStart,
        string resourceRoot)
    {
        var options = new HostOptions
        {
            ResourceRoots = [resourceRoot],
            PersistentDataPath = _persistent,
            ConsoleOutput = null,
            LoadHookAssemblies = [],
            PackageId = "com.tovu.Dev",
            Version = version,
        };
        options.NativeAnswers["com.tovu.PlatformTool.getSystemLanguage"] = systemLanguage;
        Host = Host.CreateHeadless(options);
        Clocks = new LinkedClocks(Host, Time);
        Host.Console.MessageLogged += (text, _, _) => Console.Add((Host.Time.Time, text));
        LocalProjectConfigLoader.LoadProjectConfig();
        // Keys a previous launch in this process may have left behind.
        foreach (var key in new[] { "game_major_version", "game_minor_version", "game_version", "code", "force_update", "force_update_version", "versus_server_list", "career_server_list", "minigame_server_list", "server_list" })
        {
            ProjectConfig.SetConfig(key, null);
        }
        ProjectConfig.SetConfig("channel_id", channel);
        beforeScene?.Invoke(Host);
        LaunchScene.LoadComponentAssemblies();
        Host.Scenes.LoadNow(LaunchScene.Path);
        Enter = Host.Find("UILaunch")?.Get<UIEnter>()
                ?? throw new InvalidOperationException("the launch scene has no UIEnter:\n" + string.Join("\n", Lines));
        var launchSettings = LaunchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchSettings.json")));
        launchSettings.UseGatewayHost(Server.BaseAddress);
        Enter.Settings = launchSettings;
        // These tests cover the launch up to the forced-update check; the later steps have tests of their own.
        Enter.LastStepOrder = LaunchTaskOrder.CheckForceUpdate;
        beforeStart?.Invoke(Enter);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test when real time runs out.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 1.0 / 60)
    {
        Assert.True(Host.StepUntil(condition, RealTimeout, seconds), "timed out waiting for " + what + "\n" + string.Join("\n", Lines.TakeLast(30)));
    }

    /// <summary>
    /// Runs <paramref name="task"/> to its end with both clocks moving <paramref name="seconds"/> per frame, except
    /// while an HTTP request is in flight: then they hold still, so no timeout or retry delay depends on how fast the
    /// machine answers.
    /// </summary>
    public void RunHoldingTimeForRequests(Func<Task<bool>> start, out Task<bool> task, double seconds = 0.05)
    {
        var requests = new InFlightHttpClientFactory(HttpUtils.HttpClientFactory);
        var saved = HttpUtils.HttpClientFactory;
        HttpUtils.HttpClientFactory = requests;
        try
        {
            Task<bool>? run = null;
            Host.Post(() => run = start());
            Host.Step(0);
            var done = Clocks.StepUntil(() => run!.IsCompleted, RealTimeout, seconds, () => requests.Busy);
            task = run!;
            Assert.True(done, "timed out\n" + string.Join("\n", Lines.TakeLast(30)));
        }
        finally
        {
            HttpUtils.HttpClientFactory = saved;
        }
    }

    /// <summary>Clicks a button inside a frame, as the player's click would.</summary>
    public void Click(Button button)
    {
        Host.Post(button.Click);
        Host.Step();
    }

    /// <summary>The lines of the remote-configuration attempts, in order.</summary>
    public List<(double Time, string Text)> Attempts() =>
        Console.Where(c => c.Text.StartsWith(UIEnter.RemoteConfigLogPrefix + "开始请求远端配置: ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Host.Dispose();
        // A module whose destruction leaves its slot filled would break the next launch in this process.
        ProcessReset.All();
        _facades.Dispose();
        if (Directory.Exists(_persistent))
        {
            Directory.Delete(_persistent, true);
        }
    }
}
