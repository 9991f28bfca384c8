using System.Globalization;
using System.Text.Json.Nodes;
using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;
using Tovu.Main;
using Tovu.Tests.Shared;
using Tovu.Tools.DevServices;

namespace Tovu.Tools.ContentBuilder.Tests;

/// <summary>
/// The whole launch in process: a headless host over the application's built-in resources, the dev services serving
/// the built content, all six launch steps, and the sample game taking over from the entry template.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LaunchToGameTests : IClassFixture<ContentFixture>, IAsyncLifetime
{
    private static readonly TimeSpan _realTimeout = TimeSpan.FromSeconds(60);

    private readonly ContentFixture _content;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tovu-launch-game-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = [];
    private DevServer _server = null!;
    private Host _host = null!;

    public LaunchToGameTests(ContentFixture content)
    {
        _content = content;
    }

    public async Task InitializeAsync()
    {
        var settings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        settings.Port = 0;
        settings.Upload.Directory = Path.Combine(_data, "uploads");
        settings.Content.Directory = _content.Options.OutputDirectory;
        _server = await DevServer.StartAsync(settings, logging: _ => { });
    }

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        ProcessReset.All();
        await _server.DisposeAsync();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    private UIEnter Launch(EReachability reachability)
    {
        var options = new HostOptions
        {
            ResourceRoots = [Path.Combine(AppContext.BaseDirectory, "Resources")],
            PersistentDataPath = Path.Combine(_data, "persistent"),
            ConsoleOutput = null,
            LoadHookAssemblies = [],
            Reachability = reachability,
        };
        options.NativeAnswers["com.tovu.PlatformTool.getSystemLanguage"] = "en-US";
        _host = Host.CreateHeadless(options);
        _host.Console.MessageLogged += (text, _, _) => _lines.Add(text);
        LocalProjectConfigLoader.LoadProjectConfig();
        ProjectConfig.SetConfig("channel_id", "oversea");
        LaunchScene.LoadComponentAssemblies();
        _host.Scenes.LoadNow(LaunchScene.Path);
        var enter = _host.Find("UILaunch")!.Get<UIEnter>()!;
        var launch = LaunchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchSettings.json")));
        launch.UseGatewayHost(_server.BaseAddress);
        enter.Settings = launch;
        enter.HotfixSettings = HotfixCodeSettingsFromFile();
        return enter;
    }

    private Client.Plugins.HotfixCode.HotfixCodeSettings HotfixCodeSettingsFromFile() =>
        Client.Plugins.HotfixCode.HotfixCodeSettings.Parse(File.ReadAllText(_content.Result.SettingsFile));

    private void StepUntil(Func<bool> condition, string what) =>
        Assert.True(_host.StepUntil(condition, _realTimeout), "timed out waiting for " + what + "\n" + string.Join("\n", _lines.TakeLast(40)));

    private void Click(Button button)
    {
        _host.Post(button.Click);
        _host.Step();
    }

    private static string Text(int id) => Globalizer.Instance!.GetBuildinGlobalizationText(id);

    private long NextDownloadBytes()
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(_content.Result.NextServer, "DefaultPackage", $"DefaultPackage_{_content.Result.NextVersion}.manifest.json")))!;
        return manifest["bundles"]!.AsArray().Sum(b => b!["size"]!.GetValue<long>());
    }

    [Fact]
    public void A_failed_update_is_retried_consent_is_asked_over_mobile_data_and_the_sample_game_takes_over()
    {
        _server.Profile.Current = EGatewayProfile.HotUpdate;
        _server.Content.Available = false;
        var enter = Launch(EReachability.ViaCarrierNetwork);
        var view = enter.View!;

        // Content server down: the update check fails and the player is offered a retry.
        StepUntil(() => view.IsPanelShown, "the retry question");
        Assert.Equal(Text(BuildinTextId.NetworkError), view.PanelContent!.Value);
        Assert.Contains("热更检查失败。。。", _lines);
        var progress = new List<float>();
        EventManager.Instance!.AddListener<UpdateProgressEvent>(e => progress.Add(((UpdateProgressEvent)e).Progress));

        // Back up: the retry finds the whole package to fetch and, over mobile data, asks first.
        _server.Content.Available = true;
        Click(view.ConfirmButton!);
        StepUntil(() => view.IsPanelShown, "the consent question");
        var megabytes = NextDownloadBytes() / 1048576;
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Text(BuildinTextId.HotUpdateConfirm), megabytes), view.PanelContent!.Value);
        Assert.Contains("DefaultPackage: Remote version: " + _content.Result.NextVersion, _lines);

        Click(view.ConfirmButton!);
        StepUntil(() => enter.Launch is { IsCompleted: true } && _host.Find("SampleGame") is not null && _lines.Any(l => l.StartsWith("SampleGame started", StringComparison.Ordinal)), "the sample game");
        _host.Step();

        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        Assert.NotEmpty(progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The game's run-on-load method ran while its assembly loaded, before the entry template was instantiated.
        var loaded = _lines.IndexOf("Sample game loaded");
        Assert.InRange(loaded, 0, _lines.IndexOf("UpdateFakeProgressEvent 0.35") - 1);
        Assert.Contains("SampleGame started: Star Clicker 星星点击", _lines);
        Assert.True(enter.Object.IsDestroyed && _host.Find("UILaunch") is null, "the game dismisses the launch screen");

        var game = _host.Find("SampleGame")!;
        var score = game.FindChild("Score")!.Get<Text>()!;
        Assert.Equal("Score 分数: 0", score.Value);
        Assert.Equal("Content " + _content.Result.NextVersion, game.FindChild("Version")!.Get<Text>()!.Value);
        var star = game.FindChild("Star")!;
        var x = star.Get<RectLayout>()!.AnchoredPosition.X;
        _host.StepFrames(10);
        Assert.NotEqual(x, star.Get<RectLayout>()!.AnchoredPosition.X);

        Click(star.Get<Button>()!);
        Click(game.FindChild("ClickButton")!.Get<Button>()!);
        Assert.Equal("Score 分数: 4", score.Value);
    }
}
