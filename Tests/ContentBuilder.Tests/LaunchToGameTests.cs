/*
 * Runs client launches against a local dev server and checks the log, the on-screen labels and the
 * files left on disk. For each test, InitializeAsync copies the built content and starts the
 * server, Launch builds a host without stepping it, and the test then drives frames with StepUntil
 * or RunUntil. Console lines collect in _lines, which the waits and many assertions read. A test
 * that launches twice disposes the host, calls ProcessReset.All and clears _lines in between,
 * since singletons and old lines would leak into the second launch. The _data directory stays,
 * standing for the device's storage.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PackageSystem;
using System.Text.Json.Nodes;
using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Plugins.Packages;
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
    /// <summary>
    /// Given to the server as its daily seed, and expected back in the game's start line and seed
    /// label.
    /// </summary>
    private const int Seed = 4242;

    // The final score of the scripted play on the fixed seed with the first version's tables.
    private const int KnownScore = 40;

    /// <summary>
    /// Bounds one wait in wall-clock time, not a whole test; a test with several waits can take a
    /// multiple of it.
    /// </summary>
    private static readonly TimeSpan _realTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Shared by the tests of this class, so its output is only read here; anything a test changes
    /// is changed in the copy under _data.
    /// </summary>
    private readonly ContentFixture _content;
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name keeps tests apart, while two
    /// launches within one test see the same directory and therefore the same saves and package
    /// cache.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tovu-launch-game-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the console of whichever host is current. It must be cleared before a second
    /// launch, or GameStarted is already true from the first.
    /// </summary>
    private readonly List<string> _lines = [];
    private DevServer _server = null!;
    /// <summary>
    /// Null until Launch runs and replaced by the next Launch, which does not dispose the old one:
    /// the test does that first.
    /// </summary>
    private Host _host = null!;

    public LaunchToGameTests(ContentFixture content)
    {
        _content = content;
    }

    public async Task InitializeAsync()
    {
        var settings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        // Port 0 lets the system pick a free port, so the address is known only after the start;
        // Launch takes it from the server's BaseAddress.
        settings.Port = 0;
        settings.Upload.Directory = Path.Combine(_data, "uploads");
        // Each test serves its own copy, so that it can tamper with what it serves.
        settings.Content.Directory = Path.Combine(_data, "content");
        // Copied before the server starts, so the content directory is complete by the first
        // request.
        CopyTree(_content.Options.OutputDirectory, settings.Content.Directory);
        settings.Game.DailySeed = Seed;
        _server = await DevServer.StartAsync(settings, logging: _ => { });
    }

    public async Task DisposeAsync()
    {
        // The host goes first because it still uses the server and the files under _data; the
        // directory is deleted last, when both are gone. The null check covers a test that failed
        // before it launched.
        _host?.Dispose();
        ProcessReset.All();
        await _server.DisposeAsync();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    /// <summary>
    /// Rebuilds the tree file by file: with from "out", "out/a/b.json" lands in to + "/a/b.json".
    /// Existing targets are overwritten, files only in the target stay, and empty directories are
    /// not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>
    /// Builds a host, loads the launch scene and hands back its UIEnter with the settings filled
    /// in. No frame is stepped here, so the caller can still add to it, such as ExtraTasks, before
    /// the first StepUntil. lastStep ends the launch after that step order; null leaves the
    /// component's own value.
    /// </summary>
    private UIEnter Launch(EReachability reachability, bool builtinContent = false, int? lastStep = null, IHostBackend? backend = null)
    {
        // The persistent path is the same for each launch of a test, which is what makes a second
        // launch a restart on the same device. Built-in content, when asked for, is listed ahead
        // of the application's own resources.
        var options = new HostOptions
        {
            ResourceRoots = builtinContent
                ? [_content.Result.BuiltinDirectory!, Path.Combine(AppContext.BaseDirectory, "Resources")]
                : [Path.Combine(AppContext.BaseDirectory, "Resources")],
            PersistentDataPath = Path.Combine(_data, "persistent"),
            ConsoleOutput = null,
            LoadHookAssemblies = [],
            Reachability = reachability,
        };
        // Fixed answers in place of a real device: the language keeps the first texts English, and
        // the name is the one expected on the player label and the score board.
        options.NativeAnswers["com.tovu.PlatformTool.getSystemLanguage"] = "en-US";
        options.NativeAnswers["com.tovu.PlatformTool.getUserName"] = "Tester";
        // Without a backend the host is headless, and only then may a test use _host.Headless for
        // keys, mouse and sound.
        _host = backend == null ? Host.CreateHeadless(options) : new Host(options, backend);
        // Subscribed before the configuration and the scene load, so that lines logged during
        // those are collected too.
        _host.Console.MessageLogged += (text, _, _) => _lines.Add(text);
        LocalProjectConfigLoader.LoadProjectConfig();
        ProjectConfig.SetConfig("channel_id", "oversea");
        LaunchScene.LoadComponentAssemblies();
        _host.Scenes.LoadNow(LaunchScene.Path);
        var enter = _host.Find("UILaunch")!.Get<UIEnter>()!;
        var launch = LaunchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchSettings.json")));
        launch.UseGatewayHost(_server.BaseAddress);
        enter.Settings = launch;
        if (lastStep is { } last)
        {
            enter.LastStepOrder = last;
        }
        // Without built-in content the hotfix settings come from the build's settings file; with
        // it, the component's own are left in place.
        if (!builtinContent)
        {
            enter.HotfixSettings = HotfixCodeSettingsFromFile();
        }
        return enter;
    }

    private Client.Plugins.HotfixCode.HotfixCodeSettings HotfixCodeSettingsFromFile() =>
        Client.Plugins.HotfixCode.HotfixCodeSettings.Parse(File.ReadAllText(_content.Result.SettingsFile));

    /// <summary>
    /// Arguments are evaluated left to right, so the message is put together after the wait and its
    /// last 40 lines include what was logged during it.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what) =>
        Assert.True(_host.StepUntil(condition, _realTimeout), "timed out waiting for " + what + "\n" + string.Join("\n", _lines.TakeLast(40)));

    /// <summary>
    /// The click is posted to the host instead of called from the test, and the one step gives it a
    /// frame to run in.
    /// </summary>
    private void Click(Button button)
    {
        _host.Post(button.Click);
        _host.Step();
    }

    /// <summary>
    /// Judged by the log alone, so it stays true after the game is gone until _lines is cleared.
    /// </summary>
    private bool GameStarted => _lines.Any(l => l.StartsWith("StarGame started", StringComparison.Ordinal));

    /// <summary>
    /// A text without a value reads as "", but a wrong path or a missing Text component throws, so
    /// a wait on a label needs the object to exist already.
    /// </summary>
    private static string Label(SceneObject game, string path) => game.FindChild(path)!.Get<Text>()!.Value ?? "";

    /// <summary>
    /// A button's caption is its child named Label: "SoundButton" is read at "SoundButton/Label".
    /// </summary>
    private static string ButtonLabel(SceneObject game, string path) => Label(game, path + "/Label");

    private void Press(SceneObject game, string path) => Click(game.FindChild(path)!.Get<Button>()!);

    /// <summary>
    /// Waits for both the launch task and the game's start line. IsCompleted is also true for a
    /// failed or cancelled task, hence the separate check for success.
    /// </summary>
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
        // Press steps a frame itself, so frame 1 of the script is the first frame after the one
        // that handled the click.
        Press(game, "Menu/PlayButton");
        // The limit counts frames, not time, so a play that never ends fails at the same point on
        // a slow and a fast machine. A script entry at frame 0 or beyond 20000 would never be
        // pressed.
        for (var frame = 1; frame <= 20000; frame++)
        {
            foreach (var (_, key) in script.Where(s => s.Frame == frame))
            {
                _host.Headless!.PressKey(key);
            }
            _host.Step();
            // The score is what follows the prefix: "Game over: score 40" gives 40. A line left
            // from an earlier play would end the loop after its first frame, so the log must hold
            // none when this is called.
            if (_lines.LastOrDefault(l => l.StartsWith("Game over: score ", StringComparison.Ordinal)) is { } over)
            {
                return int.Parse(over["Game over: score ".Length..], CultureInfo.InvariantCulture);
            }
        }
        Assert.Fail("no game over in 20000 frames\n" + string.Join("\n", _lines.TakeLast(40)));
        // Never reached, as Assert.Fail throws; the compiler still wants a value on this path.
        return 0;
    }

    /// <summary>
    /// Reads the live globalizer, so it needs a launch that has set it up, and gives the text the
    /// client itself would show for the id.
    /// </summary>
    private static string Text(int id) => Globalizer.Instance!.GetBuildinGlobalizationText(id);

    /// <summary>A launch step of the test's own that does one thing at its place in the order.</summary>
    private sealed class StepAt(int order, Action action) : Tovu.Core.ITask
    {
        public int Order => order;

        /// <summary>
        /// Runs the action at once and reports success with a finished task; an exception from the
        /// action leaves Run directly instead of through the task.
        /// </summary>
        public Task<bool> Run()
        {
            action();
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// Adds up the bundle sizes in the newer version's manifest. That equals the download only
    /// while nothing is cached, as on a first launch with an empty _data.
    /// </summary>
    private long NextDownloadBytes()
    {
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(_content.Result.NextServer, "DefaultPackage", $"DefaultPackage_{_content.Result.NextVersion}.manifest.json")))!;
        return manifest["bundles"]!.AsArray().Sum(b => b!["size"]!.GetValue<long>());
    }

    [Fact]
    public void A_failed_update_is_retried_consent_is_asked_over_mobile_data_and_the_sample_game_takes_over()
    {
        // The carrier network is what brings up the consent question; the tests on a local network
        // reach the game without one.
        _server.Profile.Current = EGatewayProfile.HotUpdate;
        _server.Content.Available = false;
        var enter = Launch(EReachability.ViaCarrierNetwork);
        var view = enter.View!;

        // Content server down: the update check fails and the player is offered a retry.
        StepUntil(() => view.IsPanelShown, "the retry question");
        Assert.Equal(Text(BuildinTextId.NetworkError), view.PanelContent!.Value);
        Assert.Contains("热更检查失败。。。", _lines);
        var progress = new List<float>();
        // Added only after the failed check, so the list holds the progress of the retry and not
        // of the first attempt.
        EventManager.Instance!.AddListener<UpdateProgressEvent>(e => progress.Add(((UpdateProgressEvent)e).Progress));

        // Back up: the retry finds the whole package to fetch and, over mobile data, asks first.
        _server.Content.Available = true;
        // The next wait is for a panel again, so it relies on this click having closed the retry
        // question within its one frame; otherwise it would end on the old panel.
        Click(view.ConfirmButton!);
        StepUntil(() => view.IsPanelShown, "the consent question");
        // Whole mebibytes, rounded down by integer division: 1572864 bytes give 1, and anything
        // below 1048576 gives 0.
        var megabytes = NextDownloadBytes() / 1048576;
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Text(BuildinTextId.HotUpdateConfirm), megabytes), view.PanelContent!.Value);
        Assert.Contains("DefaultPackage: Remote version: " + _content.Result.NextVersion, _lines);

        Click(view.ConfirmButton!);
        StepUntil(() => enter.Launch is { IsCompleted: true } && GameStarted, "the game");
        _host.Step();

        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        Assert.NotEmpty(progress);
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy means the progress never went back; repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The game's run-on-load method ran while its assembly loaded, before the entry template was instantiated.
        var loaded = _lines.FindIndex(l => l.StartsWith("Star Catcher loaded", StringComparison.Ordinal));
        // A missing line fails the range either way: no load line gives -1, below 0, and no
        // progress line gives an upper bound of -2.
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
        // The board's answer arrives some frames after the start. It has to be empty here for the
        // play below to rank first.
        StepUntil(() => Label(game, "Board/Line0") == "No scores yet", "the empty online board");

        var score = PlayToGameOver(game, (30, EKey.Left), (400, EKey.Right), (401, EKey.Right), (900, EKey.Left));

        // The seed, the tables and the frame times decide the play: the same script always ends the same.
        Assert.Equal(KnownScore, score);
        Assert.Contains(_lines, l => l == "Wave 2: wave_2");
        Assert.Equal("Game over", Label(game, "Menu/Title"));
        _host.Step();
        Assert.DoesNotContain(game.Children, c => c.Name == "Falling");
        Assert.Equal($"Score {score}   Best {score}", Label(game, "Menu/Line"));
        var heard = _host.Headless!.Speaker.Played.Select(p => p.Name).ToHashSet();
        // The four sounds must be among those played; others may be there as well.
        Assert.Superset(new HashSet<string> { "Coin", "Hit", "Wave", "GameOver" }, heard);
        Assert.Equal("Music", _host.Headless.Speaker.Music?.Name);

        StepUntil(() => Label(game, "Board/Status") == "Your rank: 1", "the board's answer");
        // Read straight from the server in this process. Exactly one entry also shows that the
        // score was not sent twice.
        Assert.Equal([("Tester", score)], _server.GameBoard.Scores.Entries);
        Assert.Equal($"1. Tester  {score}", Label(game, "Board/Line0"));

        var saved = Path.Combine(_data, "persistent", "StarCatcher");
        var scores = File.ReadAllBytes(Path.Combine(saved, "star_catcher_scores.sav"));
        // The player's name must not be readable in the raw bytes, so the scores are not saved as
        // plain text.
        Assert.DoesNotContain("Tester", System.Text.Encoding.UTF8.GetString(scores), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(saved, "star_catcher.kv")));

        // The player's language choice reaches every game text and is kept with the best score.
        Press(game, "LanguageButton");
        Press(game, "SoundButton");
        Assert.Equal("游戏结束", Label(game, "Menu/Title"));
        Assert.Equal("再玩一次", ButtonLabel(game, "Menu/PlayButton"));

        // A restart within the process: the host lets go of its files, the singletons are reset,
        // and the log is emptied so that StartGame waits for the new start line.
        _host.Dispose();
        ProcessReset.All();
        _lines.Clear();
        game = StartGame();
        // The platform still answers en-US on this launch, so the Chinese labels come from the
        // saved choice.
        Assert.Equal($"最高 {score}", Label(game, "Best"));
        Assert.Equal("星星捕手", Label(game, "Menu/Title"));
        Assert.Equal("声音：关", ButtonLabel(game, "SoundButton"));
        Assert.True(_host.Audio.Muted);
    }

    [Fact]
    public void With_the_board_down_the_game_says_so_plays_on_and_still_sends_its_logs()
    {
        // Only the board is taken down; the rest of the server keeps running, so the launch and
        // the log upload still work.
        _server.GameBoard.Dispose();
        var game = StartGame();
        StepUntil(() => Label(game, "Board/Line0") == "Board offline: playing on", "the offline board");

        Press(game, "Menu/PlayButton");
        // A click on the first lane moves the catcher there.
        var lane = game.FindChild("Lane0")!.Get<RectLayout>()!.ScreenRect;
        // Press and release are each given a step, so the game sees the button down in one frame
        // and up in the next. The point is halfway across the lane.
        _host.Headless!.SetMouse(new System.Numerics.Vector2(lane.X + (lane.Width / 2), lane.Y + 100), isDown: true);
        _host.Step();
        _host.Headless.SetMouse(new System.Numerics.Vector2(lane.X + (lane.Width / 2), lane.Y + 100), isDown: false);
        _host.Step();
        Assert.Equal(-340f, game.FindChild("Player")!.Get<RectLayout>()!.AnchoredPosition.X);
        _host.StepFrames(120);
        Assert.True(_lines.Any(l => l.StartsWith("Play started", StringComparison.Ordinal)), string.Join("\n", _lines.TakeLast(30)));
        Assert.True(game.Children.Any(c => c.Name == "Falling"), "nothing falls\n" + string.Join("\n", _lines.TakeLast(20)));

        Press(game, "LogsButton");
        StepUntil(() => Label(game, "LogsStatus") == "Logs sent", "the log upload");
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(_data, "uploads"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The newer version's folder in this test's own copy, never in the fixture's output.
    /// </summary>
    private string Served => Path.Combine(_data, "content", ContentBuild.NextFolder, ContentBuild.PackageName);

    private string ServedFile(string name) => Path.Combine(Served, name);

    /// <summary>What someone who can write to the content server but has no key can do to the newer version.</summary>
    private void Tamper(string fault)
    {
        var version = _content.Result.NextVersion;
        var releasePath = ServedFile(PackageFiles.ReleaseFile(ContentBuild.PackageName, version));
        // Leaves the manifest and the bundles as they were, so only the signed release is missing.
        if (fault == "release removed")
        {
            File.Delete(releasePath);
            return;
        }

        // The game's title changed, in a new bundle, with a manifest whose digests and checksum all agree.
        var manifestPath = ServedFile(PackageFiles.ManifestFile(ContentBuild.PackageName, version));
        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(manifestPath));
        var asset = manifest.Find("Assets/GameRes/Config/Text.csv")!;
        var bundle = manifest.BundleOf(asset);
        var original = BundleFile.ReadFiles(ServedFile(bundle.FileName), BundleFile.DataOffset, 4096, [asset.AssetPath])[asset.AssetPath];
        var changed = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(original).Replace("Star Catcher", "Free Coins", StringComparison.Ordinal));
        // The new bundle holds just the changed asset. Its size and SHA-256 are taken from the
        // real bytes below, so the manifest agrees with the file and only the signed release can
        // give the change away.
        var bytes = BundleFile.Write([(asset.AssetPath, changed)]);
        var forged = new BundleInfo(bundle.Name, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        File.WriteAllBytes(ServedFile(forged.FileName), bytes);
        // The changed bundle's entry is swapped in its old position and keeps its name; the other
        // bundles and the asset list are carried over.
        var manifestBytes = ManifestSerializer.Serialize(new PackageManifest(manifest.PackageName, version,
            manifest.Bundles.Select(b => b == bundle ? forged : b).ToList(), manifest.Assets));
        File.WriteAllBytes(manifestPath, manifestBytes);
        // Any other fault text stops here, leaving the genuine release beside a manifest it was
        // not signed for.
        if (fault == "asset changed, release and pointer signed with another key")
        {
            var release = PackageRelease.Parse(File.ReadAllBytes(releasePath));
            var content = new ReleaseContent(release.PackageName, version, manifestBytes.Length, Convert.ToHexStringLower(SHA256.HashData(manifestBytes)), release.Assemblies);
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            // The number is one higher than the genuine release, so that the forgery is not
            // refused as stale. It is built without signatures first because the signature is made
            // over its payload.
            var forgedRelease = new PackageRelease(content, release.ReleaseNumber + 1, release.Expires, []);
            forgedRelease = forgedRelease.WithSignatures([Signing.DocumentSignature.Sign(other, forgedRelease.Payload)]);
            File.WriteAllBytes(releasePath, forgedRelease.ToBytes());
            // Dated from now for 14 days, so the pointer is in date and the signature is what is
            // left to refuse.
            var pointer = PackagePointer.To(forgedRelease, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(14));
            File.WriteAllBytes(ServedFile(PackageFiles.PointerFile(ContentBuild.PackageName)), pointer.WithSignatures([Signing.DocumentSignature.Sign(other, pointer.Payload)]).ToBytes());
        }
    }

    /// <summary>
    /// Each row names the fault, a part of the logged reason and the question the player gets. A
    /// removed release is a file that cannot be fetched, so it leads to the network text and not to
    /// the damaged-update one.
    /// </summary>
    [Theory]
    [InlineData("asset changed, release kept", "the manifest does not match its signed digest", BuildinTextId.UpdateDamaged)]
    [InlineData("asset changed, release and pointer signed with another key", "the pointer signature does not verify", BuildinTextId.UpdateDamaged)]
    [InlineData("release removed", "DefaultPackage_", BuildinTextId.NetworkError)]
    public void A_release_changed_without_the_key_is_refused_and_the_player_is_offered_a_retry(string fault, string reason, int textId)
    {
        Tamper(fault);
        _server.Profile.Current = EGatewayProfile.HotUpdate;
        var enter = Launch(EReachability.ViaLocalNetwork);
        var view = enter.View!;

        StepUntil(() => view.IsPanelShown, "the retry question");

        Assert.Equal(Text(textId), view.PanelContent!.Value);
        // The refusal may be logged at the version request or at the manifest update, depending on
        // which check fails first, so both wordings are accepted.
        var refusal = _lines.FirstOrDefault(l => l.Contains("manifest update to '" + _content.Result.NextVersion + "' failed", StringComparison.Ordinal)
                                                 || l.Contains("version request failed", StringComparison.Ordinal));
        Assert.NotNull(refusal);
        Assert.Contains(reason, refusal, StringComparison.Ordinal);
        Assert.Null(_host.Find("StarGame"));
        Assert.DoesNotContain(_lines, l => l.Contains("Free Coins", StringComparison.Ordinal));
    }

    [Fact]
    public void The_damaged_profile_serves_the_newer_version_with_one_damaged_bundle_and_the_launch_ends_in_the_damaged_update_question()
    {
        // The damage is done by the server's own profile; the files in the served copy are left
        // alone.
        _server.Profile.Current = EGatewayProfile.Damaged;
        var enter = Launch(EReachability.ViaLocalNetwork);
        var view = enter.View!;

        StepUntil(() => view.IsPanelShown, "the damaged-update question");

        Assert.Equal(Text(BuildinTextId.UpdateDamaged), view.PanelContent!.Value);
        Assert.Null(_host.Find("StarGame"));
    }

    [Fact]
    public void An_older_release_published_under_the_newer_ones_name_is_refused_as_stale_and_the_player_stays_on_the_active_version()
    {
        // First launch: the newer version (release 2) becomes active.
        _server.Profile.Current = EGatewayProfile.HotUpdate;
        // Stopping after the update check is enough to make the newer version active; the game
        // need not start.
        var first = Launch(EReachability.ViaLocalNetwork, lastStep: LaunchTaskOrder.CheckHotfixUpdate);
        StepUntil(() => first.Launch is { IsCompleted: true }, "the update to the newer version");
        Assert.Equal(_content.Result.NextVersion, PackageUtils.GetPackage(ContentBuild.PackageName).CurrentVersion);
        _host.Dispose();
        ProcessReset.All();
        _lines.Clear();

        // The server goes back to the stable version (release 1) where the newer one was published.
        Directory.Delete(Served, true);
        // The stable files are genuine and properly signed, so the signatures hold and the refusal
        // rests on the release number alone: 1 is below the accepted 2.
        CopyTree(Path.Combine(_data, "content", ContentBuild.StableFolder, ContentBuild.PackageName), Served);
        var enter = Launch(EReachability.ViaLocalNetwork, lastStep: LaunchTaskOrder.CheckHotfixUpdate);
        StepUntil(() => enter.View!.IsPanelShown, "the stale-update question");

        Assert.Equal(Text(BuildinTextId.UpdateStale), enter.View!.PanelContent!.Value);
        Assert.Contains(_lines, l => l.Contains("the pointer is stale: it names release 1, below release 2 that this device accepted", StringComparison.Ordinal));
        Assert.Equal(_content.Result.NextVersion, PackageUtils.GetPackage(ContentBuild.PackageName).CurrentVersion);
    }

    [Fact]
    public void With_no_content_server_the_launch_reaches_the_game_on_the_built_in_content()
    {
        _server.Profile.Current = EGatewayProfile.Builtin;
        // The launch cannot download anything now, so the stable version checked at the end comes
        // from the built-in resources.
        _server.Content.Available = false;
        var enter = Launch(EReachability.ViaLocalNetwork, builtinContent: true);

        StepUntil(() => enter.Launch is { IsCompleted: true } && GameStarted, "the game");
        _host.Step();

        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        Assert.Contains("不需要热更新。。。", _lines);
        Assert.Equal("Content " + _content.Result.StableVersion, Label(_host.Find("StarGame")!, "Version"));
    }

    [Fact]
    public void An_active_version_whose_cached_release_no_longer_verifies_gives_way_to_the_built_in_version_at_start()
    {
        _server.Profile.Current = EGatewayProfile.HotUpdate;
        // Both launches carry the built-in content, so there is a version to fall back to when the
        // active one is refused.
        var first = Launch(EReachability.ViaLocalNetwork, builtinContent: true, lastStep: LaunchTaskOrder.CheckHotfixUpdate);
        StepUntil(() => first.Launch is { IsCompleted: true }, "the update to the newer version");
        Assert.Equal(_content.Result.NextVersion, PackageUtils.GetPackage(ContentBuild.PackageName).CurrentVersion);
        _host.Dispose();
        ProcessReset.All();
        _lines.Clear();

        // Someone with access to the device swaps the cached release for another genuine one.
        var cached = Path.Combine(_data, "persistent", "Packages", ContentBuild.PackageName, "manifests", PackageFiles.ReleaseFile(ContentBuild.PackageName, _content.Result.NextVersion));
        Assert.True(File.Exists(cached), cached);
        // Correctly signed, but for the stable version, while the file name says the newer one.
        // The mismatch, not a bad signature, is what must be noticed.
        File.WriteAllBytes(cached, _content.Result.StableRelease.ToBytes());
        // With this profile the second launch is not led back to the newer version, so the
        // fallback stays visible at the end.
        _server.Profile.Current = EGatewayProfile.Builtin;
        var enter = Launch(EReachability.ViaLocalNetwork, builtinContent: true, lastStep: LaunchTaskOrder.CheckHotfixUpdate);
        StepUntil(() => enter.Launch is { IsCompleted: true }, "the start");

        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        Assert.Contains(_lines, l => l.Contains("release of DefaultPackage '" + _content.Result.NextVersion + "' refused: the release is signed for", StringComparison.Ordinal));
        Assert.Equal(_content.Result.StableVersion, PackageUtils.GetPackage(ContentBuild.PackageName).CurrentVersion);
    }

    /// <summary>
    /// A cached file damaged on the device since it was downloaded, and the launch still reaches the game in the same
    /// session: a bundle is found on its first open, removed and fetched again (with the server gone, the network
    /// question and a retry); a cached manifest or release that fails its check is refused and fetched again.
    /// </summary>
    [Theory]
    [InlineData("bundle of the game code", true)]
    [InlineData("every bundle", true)]
    [InlineData("bundle of the game code", false)]
    [InlineData("manifest", true)]
    [InlineData("release", true)]
    public void A_damaged_cached_file_is_fetched_again_and_the_launch_reaches_the_game(string damaged, bool serverUp)
    {
        _server.Profile.Current = EGatewayProfile.HotUpdate;
        var first = Launch(EReachability.ViaLocalNetwork, lastStep: LaunchTaskOrder.CheckHotfixUpdate);
        StepUntil(() => first.Launch is { IsCompleted: true }, "the update to the newer version");
        // The paths and the manifest are read while the first host is alive; after the reset this
        // package no longer belongs to a running session.
        var package = PackageUtils.GetPackage(ContentBuild.PackageName);
        Assert.Equal(_content.Result.NextVersion, package.CurrentVersion);
        var code = package.Manifest!.Find("Assets/GameRes/Assembly/" + HotfixCodeSettingsFromFile().GameAssembly + ".bytes")!;
        string Cached(BundleInfo bundle) => Path.Combine(package.CacheDirectory!, "bundles", bundle.FileName);
        var metadata = Path.Combine(package.CacheDirectory!, "manifests");
        var next = _content.Result.NextVersion;
        // "every bundle" takes only the files present in the cache; the default case is the one
        // bundle that holds the game's code.
        List<string> files = damaged switch
        {
            "every bundle" => package.Manifest.Bundles.Select(Cached).Where(File.Exists).ToList(),
            "manifest" => [Path.Combine(metadata, PackageFiles.ManifestFile(ContentBuild.PackageName, next))],
            "release" => [Path.Combine(metadata, PackageFiles.ReleaseFile(ContentBuild.PackageName, next))],
            _ => [Cached(package.Manifest.BundleOf(code))],
        };
        // Kept before the damage, to compare with the cache once the launch has repaired it.
        var intact = files.ToDictionary(f => f, File.ReadAllBytes);
        _host.Dispose();
        ProcessReset.All();
        _lines.Clear();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // Flips one bit of the middle byte: in a file of 1000 bytes, byte 500 goes from 0x41
            // to 0x61. The length stays the same, so a size check alone would not find it.
            bytes[bytes.Length / 2] ^= 0x20;
            File.WriteAllBytes(file, bytes);
        }

        // With the content server gone after the update check the file cannot come back yet: the network question, the
        // version not condemned; a retry fetches it.
        var enter = Launch(EReachability.ViaLocalNetwork);
        if (!serverUp)
        {
            // One place after the update check, so that the check still succeeds and the server is
            // gone only when the damaged file is needed. Taken down earlier, the check itself
            // would fail.
            enter.ExtraTasks.Add(new StepAt(LaunchTaskOrder.CheckHotfixUpdate + 1, () => _server.Content.Available = false));
        }

        if (!serverUp)
        {
            StepUntil(() => enter.View!.IsPanelShown, "the retry question");
            Assert.Equal(Text(BuildinTextId.NetworkError), enter.View!.PanelContent!.Value);
            Assert.Empty(PackageUtils.GetPackage(ContentBuild.PackageName).BadVersions);
            Assert.Equal(_content.Result.NextVersion, PackageUtils.GetPackage(ContentBuild.PackageName).CurrentVersion);
            _server.Content.Available = true;
            Click(enter.View.ConfirmButton!);
        }

        StepUntil(() => enter.Launch is { IsCompleted: true } && GameStarted, "the game");

        Assert.True(enter.Launch!.IsCompletedSuccessfully);
        // The two cases are told apart in the log: with the server up the bundle is fetched again,
        // without it the version is explicitly not marked bad. Manifest and release have no such
        // line checked here.
        if (damaged.Contains("bundle", StringComparison.Ordinal))
        {
            Assert.Contains(_lines, l => serverUp
                ? l.Contains("is damaged", StringComparison.Ordinal) && l.Contains("fetched again from", StringComparison.Ordinal)
                : l.Contains("files are not at hand, so it is not marked bad", StringComparison.Ordinal));
        }

        // What the launch opened is whole again in the cache (a bundle nobody opened yet is found when it is).
        Assert.All(files.Take(damaged == "every bundle" ? 0 : 1), f => Assert.Equal(intact[f], File.ReadAllBytes(f)));
        // Still the newer version: the damage was repaired and not answered by going back to an
        // older one.
        Assert.Equal("Content " + _content.Result.NextVersion, Label(_host.Find("StarGame")!, "Version"));
    }

    [Fact]
    public void A_screenshot_of_play_in_a_real_window_shows_the_lanes_the_catcher_and_what_falls()
    {
        // Drawn by Raylib under the display of the test run (Xvfb in CI), frame by frame in real time.
        var shot = Path.Combine(_data, "play.png");
        // The largest frame number holds the screenshot back until the scene is ready; the frame
        // is set further down on this same options object, which the backend was given.
        var window = new WindowOptions { Width = 1280, Height = 720, Resizable = false, ScreenshotPath = shot, ScreenshotFrame = int.MaxValue, QuitAfterScreenshot = false };
        var backend = new WindowBackend(window);
        var enter = Launch(EReachability.ViaLocalNetwork, backend: backend);
        RunUntil(() => enter.Launch is { IsCompleted: true } && GameStarted, "the game");
        var game = _host.Find("StarGame")!;
        _host.Post(game.FindChild("Menu/PlayButton")!.Get<Button>()!.Click);
        // Looks the children up afresh on each call and keeps those strictly between -250 and 150,
        // clear of the top and bottom of the play area.
        List<RectLayout> Falling() => game.Children.Where(c => c.Name == "Falling").Select(c => c.Get<RectLayout>()!)
            .Where(l => l.AnchoredPosition.Y is > -250 and < 150).ToList();
        RunUntil(() => Falling().Count >= 2, "two things falling mid-screen");
        // The next frame is chosen while two things are known to be mid-screen, so they have moved
        // by little when it is drawn.
        window.ScreenshotFrame = (int)_host.Time.FrameCount + 1;
        RunUntil(() => backend.ScreenshotSaved, "the screenshot");

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        PixelAssert.Colour(image, 20, 700, (12, 20, 44), "background", 8);
        PixelAssert.Colour(image, 300, 100, (24, 36, 72), "top of the first lane", 8);
        // Every falling thing drawn where the game put it, in its sprite's colours rather than its lane's.
        foreach (var thing in Falling())
        {
            // Samples a point 36 pixels in from the rectangle's corner, inside the sprite: a
            // corner at (300.7, 200.2) gives pixel (336, 236).
            var (x, y) = ((int)thing.ScreenRect.X + 36, (int)thing.ScreenRect.Y + 36);
            Assert.False(Near(image[x, y], (24, 36, 72), 30), $"falling thing at ({x}, {y}) is not drawn: {image[x, y]}");
        }
        // Counts the clearly blue pixels for x from 590 to 689 and y from 590 to 644, 5500 in all.
        // The lane's own colour (24, 36, 72) does not count, since its blue is not above 100.
        var catcher = Enumerable.Range(590, 100).Sum(x => Enumerable.Range(590, 55).Count(y => image[x, y] is var (r, _, b) && b > 100 && b > r + 50));
        // Too few would mean the catcher is not drawn there, too many that something else fills
        // the area.
        Assert.InRange(catcher, 1200, 4000);
        // The menu is gone while playing.
        Assert.True(Near(image[640, 470], (24, 36, 72), 8), $"lane under the menu's place: {image[640, 470]}");
    }

    /// <summary>
    /// The windowed counterpart of StepUntil, using RunFrame so that frames pass in real time. The
    /// condition is tested before each frame, so nothing runs if it already holds, and the tick
    /// count is not moved by changes to the system clock.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + (long)_realTimeout.TotalMilliseconds;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what + "\n" + string.Join("\n", _lines.TakeLast(40)));
            _host.RunFrame();
        }
    }

    /// <summary>
    /// Compares channel by channel, limits included: (30, 40, 75) against (24, 36, 72) differs by
    /// 6, 4 and 3 and is near at 8, but not at 5.
    /// </summary>
    private static bool Near((int R, int G, int B) actual, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
