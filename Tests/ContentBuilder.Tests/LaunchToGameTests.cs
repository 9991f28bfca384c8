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
    private const int Seed = 4242;

    // The final score of the scripted play on the fixed seed with the first version's tables.
    private const int KnownScore = 40;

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
        settings.Game.DailySeed = Seed;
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
        options.NativeAnswers["com.tovu.PlatformTool.getUserName"] = "Tester";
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

    private bool GameStarted => _lines.Any(l => l.StartsWith("StarGame started", StringComparison.Ordinal));

    private static string Label(SceneObject game, string path) => game.FindChild(path)!.Get<Text>()!.Value ?? "";

    private static string ButtonLabel(SceneObject game, string path) => Label(game, path + "/Label");

    private void Press(SceneObject game, string path) => Click(game.FindChild(path)!.Get<Button>()!);

    private SceneObject StartGame()
    {
        var enter = Launch(EReachability.ViaLocalNetwork);
        StepUntil(() => enter.Launch is { IsCompleted: true } && GameStarted, "the game");
        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        return _host.Find("StarGame")!;
    }

    /// <summary>Plays with the scripted key presses (frame after Play, key) until the game is over; the final score.</summary>
    private int PlayToGameOver(SceneObject game, params (int Frame, EKey Key)[] script)
    {
        Press(game, "Menu/PlayButton");
        for (var frame = 1; frame <= 20000; frame++)
        {
            foreach (var (_, key) in script.Where(s => s.Frame == frame))
            {
                _host.Headless!.PressKey(key);
            }
            _host.Step();
            if (_lines.LastOrDefault(l => l.StartsWith("Game over: score ", StringComparison.Ordinal)) is { } over)
            {
                return int.Parse(over["Game over: score ".Length..], CultureInfo.InvariantCulture);
            }
        }
        Assert.Fail("no game over in 20000 frames\n" + string.Join("\n", _lines.TakeLast(40)));
        return 0;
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
        StepUntil(() => enter.Launch is { IsCompleted: true } && GameStarted, "the game");
        _host.Step();

        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        Assert.NotEmpty(progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The game's run-on-load method ran while its assembly loaded, before the entry template was instantiated.
        var loaded = _lines.FindIndex(l => l.StartsWith("Star Catcher loaded", StringComparison.Ordinal));
        Assert.InRange(loaded, 0, _lines.IndexOf("UpdateFakeProgressEvent 0.35") - 1);
        // The update changed play: its title, colours and a fourth wave came with the overlay.
        Assert.Contains($"StarGame started: Star Catcher: Comet Night, seed {Seed}", _lines);
        Assert.True(enter.Object.IsDestroyed && _host.Find("UILaunch") is null, "the game dismisses the launch screen");

                var game = _host.Find("StarGame")!;
        Assert.Equal("Content " + _content.Result.NextVersion, Label(game, "Version"));
        Assert.Equal(new ColorRgba(40, 14, 52), game.Get<Image>()!.Color);
        Assert.Equal("Lives 4", Label(game, "Lives"));
    }

    [Fact]
    public void A_play_on_the_daily_seed_ends_with_a_known_score_that_is_saved_reported_to_the_board_and_kept_over_a_restart()
    {
        var game = StartGame();
        Assert.Contains($"StarGame started: Star Catcher, seed {Seed}", _lines);
        Assert.Equal($"Daily seed {Seed}", Label(game, "Seed"));
        Assert.Equal("Player: Tester", Label(game, "PlayerName"));
        StepUntil(() => Label(game, "Board/Line0") == "No scores yet", "the empty online board");

        var score = PlayToGameOver(game, (30, EKey.Left), (400, EKey.Right), (401, EKey.Right), (900, EKey.Left));

        // The seed, the tables and the frame times decide the play: the same script always ends the same.
        Assert.Equal(KnownScore, score);
        Assert.Contains(_lines, l => l == "Wave 2: wave_2");
        Assert.Equal("Game over", Label(game, "Menu/Title"));
        Assert.Equal($"Score {score}   Best {score}", Label(game, "Menu/Line"));
        var heard = _host.Headless!.Speaker.Played.Select(p => p.Name).ToHashSet();
        Assert.Superset(new HashSet<string> { "Coin", "Hit", "Wave", "GameOver" }, heard);
        Assert.Equal("Music", _host.Headless.Speaker.Music?.Name);

        StepUntil(() => Label(game, "Board/Status") == "Your rank: 1", "the board's answer");
        Assert.Equal([("Tester", score)], _server.GameBoard.Scores.Entries);
        Assert.Equal($"1. Tester  {score}", Label(game, "Board/Line0"));

        var saved = Path.Combine(_data, "persistent", "StarCatcher");
        var scores = File.ReadAllBytes(Path.Combine(saved, "star_catcher_scores.sav"));
        Assert.DoesNotContain("Tester", System.Text.Encoding.UTF8.GetString(scores), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(saved, "star_catcher.kv")));

        // The player's language choice reaches every game text and is kept with the best score.
        Press(game, "LanguageButton");
        Assert.Equal("游戏结束", Label(game, "Menu/Title"));
        Assert.Equal("再玩一次", ButtonLabel(game, "Menu/PlayButton"));

        _host.Dispose();
        ProcessReset.All();
        _lines.Clear();
        game = StartGame();
        Assert.Equal($"最高 {score}", Label(game, "Best"));
        Assert.Equal("星星捕手", Label(game, "Menu/Title"));
    }

    [Fact]
    public void With_the_board_down_the_game_says_so_plays_on_and_still_sends_its_logs()
    {
        _server.GameBoard.Dispose();
        var game = StartGame();
        StepUntil(() => Label(game, "Board/Line0") == "Board offline: playing on", "the offline board");

        Press(game, "Menu/PlayButton");
        _host.StepFrames(120);
        Assert.True(_lines.Any(l => l.StartsWith("Play started", StringComparison.Ordinal)), string.Join("\n", _lines.TakeLast(30)));
        Assert.True(game.Children.Any(c => c.Name == "Falling"), "nothing falls\n" + string.Join("\n", _lines.TakeLast(20)));

        Press(game, "LogsButton");
        StepUntil(() => Label(game, "LogsStatus") == "Logs sent", "the log upload");
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(_data, "uploads"), "*", SearchOption.AllDirectories));
    }
}
