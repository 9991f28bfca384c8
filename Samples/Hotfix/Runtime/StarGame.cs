/*
 * Drives a falling-things game from loading to menu to play and back to the menu. StartAsync loads
 * content and save, builds the screen, subscribes to the event bus, obtains the day's seed and
 * only then shows the menu, which makes Play possible. While playing, OnUpdate moves the catcher,
 * asks the wave director for spawns, lets things fall and passes catches to ScoreManager. Score,
 * lives and the end of a play come back as events that update the labels, save the result and
 * reopen the menu. The handlers write to labels, so Build must run before they are registered.
 */
using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;
using Tovu.Main;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// Star Catcher, the entry template's game: things fall in lanes, the player's catcher moves between lanes (left and
/// right keys, or a click on a lane), stars and gems score, rocks cost a life, hearts give one. Waves come from the
/// wave table, falling kinds from the enemy table, every text from the text table in the player's language. A play
/// ends when the last life is gone: the score is saved and sent to the online board.
/// </summary>
public sealed class StarGame : Component
{
    /// <summary>The catcher's height on the canvas (y grows down from the centre).</summary>
    public const float PlayerY = 250;

    /// <summary>
    /// Things appear at y -300; the lane ends at 300, and OnUpdate drops what has passed 320.
    /// </summary>
    private const float LaneTop = -300;
    private const float LaneHeight = 600;
    private const int BoardLines = 5;

    /// <summary>
    /// The three delegates are kept so that OnDestroy can remove the same instances StartAsync
    /// registered.
    /// </summary>
    private readonly Action<IEventMessage> _onScore;
    private readonly Action<IEventMessage> _onGameOver;
    private readonly Action<IEventMessage> _onBoard;
    /// <summary>
    /// Things now on the screen. An entry leaves the list when its scene object is destroyed: on a
    /// catch, past the lane's end, or in ClearFalling.
    /// </summary>
    private readonly List<Falling> _falling = [];
    /// <summary>
    /// Reused from frame to frame to avoid a new list on each update.
    /// </summary>
    private readonly List<WaveDirector.Spawn> _spawns = [];
    /// <summary>
    /// The index in this list is the lane number, and MovePlayer relies on that to turn a click
    /// into a lane.
    /// </summary>
    private readonly List<RectLayout> _lanes = [];
    private readonly List<Text> _boardLines = [];
    /// <summary>
    /// Content and save are set at the beginning of StartAsync, before Build and the listeners,
    /// which use them without a null check.
    /// </summary>
    private GameContent _content = null!;
    private GameSave _save = null!;
    /// <summary>
    /// Null until the first play and kept after it ends; RefreshTexts reads null as "nothing played
    /// yet".
    /// </summary>
    private WaveDirector? _director;
    private EState _state = EState.Loading;
    private int _playerLane;
    /// <summary>
    /// Holds its default until StartAsync has an answer or falls back to the day. Play cannot use
    /// it sooner, since it requires the Menu state.
    /// </summary>
    private int _seed;
    private bool _seedOnline;
    /// <summary>
    /// Remembers which form the menu has, so a language change can refill it with the same content.
    /// </summary>
    private bool _menuAfterPlay;
    private string _playerName = "Player";
    private string _boardNote = "";
    private uint _boardTimer;
    private uint _bannerDelay;
    private Tween? _bannerTween;
    private RectLayout _player = null!;
    private Text _score = null!;
    private Text _scoreLabel = null!;
    private Text _lives = null!;
    private Text _best = null!;
    private Text _wave = null!;
    private Text _banner = null!;
    private Text _seedText = null!;
    private Text _playerText = null!;
    private Text _versionText = null!;
    private SceneObject _menu = null!;
    private Text _menuTitle = null!;
    private Text _menuLine = null!;
    private Text _playLabel = null!;
    private Text _boardTitle = null!;
    private Text _boardStatus = null!;
    private Text _languageLabel = null!;
    private Text _soundLabel = null!;
    private Text _logsLabel = null!;
    private Text _logsStatus = null!;

    /// <summary>A game waiting for its start.</summary>
    public StarGame()
    {
        _onScore = OnScore;
        _onGameOver = OnGameOver;
        _onBoard = OnBoard;
    }

    /// <summary>
    /// ShowMenu moves to Menu and Play moves to Playing; Loading is never entered again. OnUpdate
    /// works only in Playing, and Play answers only in Menu.
    /// </summary>
    private enum EState
    {
        Loading,
        Menu,
        Playing,
    }

    /// <summary>Completes when the screen is built.</summary>
    public Task? Started { get; private set; }

    /// <inheritdoc />
    protected override void OnStart() => Started = StartAsync();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (EventManager.Instance is { } bus)
        {
            bus.RemoveListener<ScoreChangedEvent>(_onScore);
            bus.RemoveListener<GameOverEvent>(_onGameOver);
            bus.RemoveListener<BoardChangedEvent>(_onBoard);
        }

        ScheduleService.Instance?.CancelTask(_boardTimer);
        // The pending callback touches the banner, so it must not outlive this screen.
        DelayTaskService.Instance?.CancelTask(_bannerDelay);
        Host.Audio.StopMusic();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_state != EState.Playing || _director == null)
        {
            return;
        }

        // Runs before the fall loop, so a lane change made in this frame already counts for this
        // frame's catches.
        MovePlayer();
        var delta = Host.Time.DeltaTime;
        // The list is handed to the director as output; clearing it first keeps the last frame's
        // spawns from being created again.
        _spawns.Clear();
        if (_director.Update(delta, _spawns))
        {
            OnWave(_director);
        }

        // New things join _falling before the loop below, so they take their first step in this
        // same frame.
        foreach (var spawn in _spawns)
        {
            Spawn(spawn);
        }

        // Walks backwards because RemoveAt shifts only the later entries, which have already been
        // handled.
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var thing = _falling[i];
            var y = thing.Layout.AnchoredPosition.Y + (thing.Speed * delta);
            thing.Layout.AnchoredPosition = new Vector2(thing.Layout.AnchoredPosition.X, y);
            // With PlayerY at 250 the catch window runs from 214 to 270. A thing at 210 is still
            // too high, while one at 220 is caught if the catcher stands in its lane, even if it
            // has just moved there.
            var caught = thing.Lane == _playerLane && y >= PlayerY - 36 && y <= PlayerY + 20;
            // A thing that passes 320 uncaught is simply removed; a missed star or rock changes
            // neither score nor lives.
            if (caught || y > LaneTop + LaneHeight + 20)
            {
                // Taken off the list before Catch, because a catch that ends the play leads to
                // ClearFalling, which destroys whatever the list still holds.
                _falling.RemoveAt(i);
                thing.Layout.Object.Destroy();
                if (caught)
                {
                    Catch(thing.Enemy);
                }
            }

            // A catch may have ended the play and emptied _falling; going on would index entries
            // that are gone.
            if (_state != EState.Playing)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The order matters: the settings supply the save file's keys and the API salt, the language
    /// choice needs both content and save, and Build reads the player name, language and mute state
    /// for its labels.
    /// </summary>
    private async Task StartAsync()
    {
        try
        {
            _content = await GameContent.LoadAsync();
            _save = await GameSave.OpenAsync(Path.Combine(Host.Application.PersistentDataPath, "StarCatcher"), _content.Settings);
            UseApiSalt(_content.Settings.ApiSalt);
            _playerName = PlayerName();
            _content.Texts.Language = ChooseLanguage();
            Host.Audio.Muted = _save.Muted;
            Build();
            var bus = EventManager.Instance ?? throw new InvalidOperationException("EventManager is not created");
            bus.AddListener<ScoreChangedEvent>(_onScore);
            bus.AddListener<GameOverEvent>(_onGameOver);
            bus.AddListener<BoardChangedEvent>(_onBoard);
            if (_content.Sound("Music") is { } music)
            {
                Host.Audio.PlayMusic(music);
            }

            // Not awaited, so a slow board server does not hold back the seed and the menu;
            // ConnectBoardAsync logs its expected connection errors itself.
            _ = ConnectBoardAsync();
            // The same day number goes into the request and serves as the fallback seed, even if
            // midnight passes during the call.
            var day = DailySeed.Today();
            var seed = await DailySeed.FetchAsync(ProjectConfig.GetConfig<string?>("game_api", null), day);
            _seed = seed ?? day;
            _seedOnline = seed.HasValue;
            _seedText.Value = _content.Texts.Get(_seedOnline ? "seed" : "seed_offline", _seed);
            // Opens the way to Play, so it comes after the seed is settled.
            ShowMenu(false);
            // The launch screen stays until the game can be played.
            bus.SendMessage(new DestroyUILaunchEvent());
            Host.Console.Log("StarGame started: " + _content.Texts.Get("title") + ", seed " + _seed);
        }
        catch (Exception e)
        {
            // Nobody awaits the start: the fault must reach the console rather than vanish with the task.
            Host.Console.LogException(e);
            throw;
        }
    }

    private async Task ConnectBoardAsync()
    {
        try
        {
            var address = ProjectConfig.GetConfig<string?>("game_board", null);
            // The parsed parts are discarded; the call only decides whether the address is usable
            // and the repeating refresh worth scheduling.
            if (BoardService.Instance is { } board && BoardService.TryParseAddress(address, out _, out _))
            {
                await board.ConnectAsync(address);
                // The board changes as others play, and a server that was down may be back: every 30 s of the
                // framework clock ask again, or try to connect again.
                _boardTimer = ScheduleService.Instance?.AddTask(30000, 30000, () => _ = RefreshBoardAsync(address!)) ?? 0;
            }
            else
            {
                // The service still receives the unusable address, but no timer is started.
                // Without a service, a finished task stands in so the await has something to wait
                // for.
                await (BoardService.Instance?.ConnectAsync(address) ?? Task.FromResult(false));
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Warning("Board: " + e.Message);
        }
    }

    /// <summary>
    /// A rejected salt is logged rather than passed on, so it cannot stop the start. It must be
    /// called before DailySeed sends its signed request.
    /// </summary>
    private static void UseApiSalt(string salt)
    {
        try
        {
            HttpUtils.SetSalt(salt);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Another salt already signs this process's calls; the daily seed then falls back to the day.
            Log.Warning("Game API salt not used: " + e.Message);
        }
    }

    private static async Task RefreshBoardAsync(string address)
    {
        // A true result from Refresh ends the work here; false leads to a new connection attempt.
        if (BoardService.Instance is not { } board || board.Refresh())
        {
            return;
        }

        try
        {
            await board.ConnectAsync(address);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Warning("Board: " + e.Message);
        }
    }

    private string PlayerName()
    {
        // The platform bridge knows the player (the account on a phone; the desktop answers from its settings).
        var name = Host.Native.CallStatic<string>(Client.Platforms.Platform.PlatformToolClass, "getUserName")?.Trim();
        // A null, empty or blank answer becomes "Player". Longer names keep their first 16
        // characters, so one of 20 loses its last 4.
        return string.IsNullOrEmpty(name) ? "Player" : name.Length > 16 ? name[..16] : name;
    }

    private string ChooseLanguage()
    {
        var languages = _content.Texts.Languages;
        // The saved choice wins only while the text table still has its column. Next comes the
        // framework's current language under the same condition, then the fallback.
        if (_save.Language is { } chosen && languages.Contains(chosen))
        {
            return chosen;
        }

        var launch = Globalizer.Instance?.GetCurLanguageSuffix();
        return launch != null && languages.Contains(launch) ? launch : GameTexts.Fallback;
    }

    private void Build()
    {
        var settings = _content.Settings;
        if (Object.Get<Image>() is { } background)
        {
            background.Color = GameSettings.Color(settings.Background);
        }

        // Lanes are created before the other children because Spawn inserts things at sibling
        // index _lanes.Count: with 5 lanes, index 5, just above the stripes and below the catcher.
        for (var i = 0; i < settings.Lanes; i++)
        {
            // The centre is y 0 (-300 + 600 / 2). A lane width of 170 gives a stripe of 158,
            // leaving a gap of 12 between neighbours.
            var lane = Box("Lane" + i, Object, new Vector2(LaneX(i), LaneTop + (LaneHeight / 2)),
                new Vector2(settings.LaneWidth - 12, LaneHeight), GameSettings.Color(settings.Lane));
            _lanes.Add(lane.Get<RectLayout>()!);
        }

        // Integer division picks the middle lane: 5 / 2 is 2, out of 0 to 4.
        _playerLane = settings.Lanes / 2;
        var player = Box("Player", Object, new Vector2(LaneX(_playerLane), PlayerY), new Vector2(96, 96), ColorRgba.White);
        player.Get<Image>()!.Sprite = _content.Sprite("player");
        _player = player.Get<RectLayout>()!;

        var accent = GameSettings.Color(settings.Accent);
        _scoreLabel = Label("ScoreLabel", Object, new Vector2(-520, -340), 22, ColorRgba.White, 220);
        _score = Label("Score", Object, new Vector2(-520, -305), 40, accent, 220);
        _score.Font = _content.ScoreFont;
        _lives = Label("Lives", Object, new Vector2(-520, -265), 24, new ColorRgba(255, 140, 150), 220);
        _wave = Label("Wave", Object, new Vector2(0, -335), 28, ColorRgba.White, 600);
        _best = Label("Best", Object, new Vector2(520, -340), 22, accent, 220);
        _seedText = Label("Seed", Object, new Vector2(520, -310), 18, new ColorRgba(180, 200, 255), 240);
        _playerText = Label("PlayerName", Object, new Vector2(520, -285), 18, new ColorRgba(180, 200, 255), 240);
        _banner = Label("Banner", Object, new Vector2(0, -120), 48, accent, 900);
        _banner.Object.SetActive(false);

        var board = Box("Board", Object, new Vector2(520, 0), new Vector2(200, 260), GameSettings.Color(settings.Panel, 220));
        _boardTitle = Label("Title", board, new Vector2(0, -105), 22, accent, 200);
        for (var i = 0; i < BoardLines; i++)
        {
            // The five rows stand at y -65, -33, -1, 31 and 63, leaving room for the status line
            // at 105.
            _boardLines.Add(Label("Line" + i, board, new Vector2(0, -65 + (i * 32)), 18, ColorRgba.White, 200));
        }

        _boardStatus = Label("Status", board, new Vector2(0, 105), 16, new ColorRgba(200, 210, 255), 200);

        _menu = Box("Menu", Object, new Vector2(0, -20), new Vector2(520, 300), GameSettings.Color(settings.Panel, 235));
        _menuTitle = Label("Title", _menu, new Vector2(0, -95), 52, accent, 500);
        _menuLine = Label("Line", _menu, new Vector2(0, -25), 24, ColorRgba.White, 500);
        _playLabel = ButtonWithLabel("PlayButton", _menu, new Vector2(0, 80), new Vector2(240, 64), 30, Play);

        _languageLabel = ButtonWithLabel("LanguageButton", Object, new Vector2(-500, 335), new Vector2(180, 40), 20, ToggleLanguage);
        _soundLabel = ButtonWithLabel("SoundButton", Object, new Vector2(-300, 335), new Vector2(180, 40), 20, ToggleSound);
        _logsLabel = ButtonWithLabel("LogsButton", Object, new Vector2(-100, 335), new Vector2(180, 40), 20, SendLogs);
        _logsStatus = Label("LogsStatus", Object, new Vector2(150, 335), 18, new ColorRgba(200, 210, 255), 300);
        _versionText = Label("Version", Object, new Vector2(500, 340), 16, new ColorRgba(150, 170, 210), 280);
        // Writes to nearly all the labels made above, so it has to stay after the last of them.
        RefreshTexts();
    }

    /// <summary>
    /// Rewrites the texts from current state rather than from events, so it serves both the first
    /// build and a language change in the middle of a play.
    /// </summary>
    private void RefreshTexts()
    {
        var texts = _content.Texts;
        // Formatting with an empty argument leaves the caption alone: a text such as "Score {0}"
        // would give "Score" once trimmed. The figure has its own label.
        _scoreLabel.Value = texts.Get("score", "").Trim();
        _score.Value = (ScoreManager.Instance?.Score ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Before the first play the lives to come; afterwards what the last play left.
        _lives.Value = texts.Get("lives", _director == null ? _content.Settings.Lives : ScoreManager.Instance?.Lives ?? 0);
        _best.Value = texts.Get("best", _save.Best);
        _seedText.Value = texts.Get(_seedOnline ? "seed" : "seed_offline", _seed);
        _playerText.Value = texts.Get("player", _playerName);
        _versionText.Value = texts.Get("content", _content.Version);
        _wave.Value = _director?.Wave is { } wave ? texts.Get(wave.Name) : texts.Get("subtitle");
        _languageLabel.Value = texts.Get("language");
        _soundLabel.Value = texts.Get(Host.Audio.Muted ? "sound_off" : "sound_on");
        _logsLabel.Value = texts.Get("send_logs");
        _boardTitle.Value = texts.Get("board");
        ShowBoard();
        // In Loading the menu has no final content yet, and in Playing it is hidden; ShowMenu
        // fills it when it next appears.
        if (_state == EState.Menu)
        {
            FillMenu();
        }
    }

    private void ShowMenu(bool afterPlay)
    {
        _state = EState.Menu;
        _menu.SetActive(true);
        _menuAfterPlay = afterPlay;
        FillMenu();
        // Slides in from below.
        var layout = _menu.Get<RectLayout>()!;
        // The slide ends at y -20, the position Build gave the menu; change the two together.
        Host.Tweens.To(420, -20, 0.3f, v => layout.AnchoredPosition = new Vector2(0, v));
    }

    private void FillMenu()
    {
        var texts = _content.Texts;
        _menuTitle.Value = _menuAfterPlay ? texts.Get("game_over") : texts.Get("title");
        _menuLine.Value = _menuAfterPlay
            ? texts.Get("score", ScoreManager.Instance?.Score ?? 0) + "   " + texts.Get("best", _save.Best)
            : texts.Get("hint");
        _playLabel.Value = texts.Get(_menuAfterPlay ? "again" : "play");
    }

    private void Play()
    {
        // A click that arrives while loading or during a play is ignored, so a running play cannot
        // be restarted.
        if (_state != EState.Menu)
        {
            return;
        }

        ClearFalling();
        // A new director with the unchanged _seed is made for each play; the seed is not advanced
        // between plays.
        _director = new WaveDirector(_content.Waves.GetAllConfig(), _content.Enemies, _content.Settings.Lanes, _seed);
        _playerLane = _content.Settings.Lanes / 2;
        // Set directly, because MovePlayer moves the catcher only when the lane number changes.
        _player.AnchoredPosition = new Vector2(LaneX(_playerLane), PlayerY);
        _menu.SetActive(false);
        _state = EState.Playing;
        // Comes after the reset because Begin announces score 0 and the starting lives, which
        // OnScore writes to the labels. Begin raises a lives setting below 1 to 1.
        ScoreManager.Instance!.Begin(_content.Settings.Lives);
        Host.Console.Log("Play started, seed " + _seed);
    }

    private void ClearFalling()
    {
        foreach (var thing in _falling)
        {
            thing.Layout.Object.Destroy();
        }

        _falling.Clear();
    }

    /// <summary>
    /// Key steps are added up first, so left and right pressed in the same frame cancel out. A
    /// click on a lane then overrides them, and a click elsewhere leaves the key result.
    /// </summary>
    private void MovePlayer()
    {
        var input = Host.Input;
        var lane = _playerLane;
        if (input.WasKeyPressed(EKey.Left))
        {
            lane--;
        }

        if (input.WasKeyPressed(EKey.Right))
        {
            lane++;
        }

        if (input.WasMousePressed)
        {
            var hit = _lanes.FindIndex(l => l.ScreenRect.Contains(input.MousePosition.X, input.MousePosition.Y));
            lane = hit >= 0 ? hit : lane;
        }

        // Keeps the catcher on the board: left from lane 0 gives -1, which becomes 0 again.
        lane = Math.Clamp(lane, 0, _content.Settings.Lanes - 1);
        if (lane != _playerLane)
        {
            _playerLane = lane;
            _player.AnchoredPosition = new Vector2(LaneX(lane), PlayerY);
        }
    }

    private void Spawn(WaveDirector.Spawn spawn)
    {
        var thing = Box("Falling", Object, new Vector2(LaneX(spawn.Lane), LaneTop), new Vector2(72, 72), ColorRgba.White);
        thing.Get<Image>()!.Sprite = _content.Sprite(spawn.Enemy.Sprite);
        // Behind the catcher and the panels: right after the lanes.
        thing.SetSiblingIndex(_lanes.Count);
        // Lane and speed are fixed at the spawn; from here on OnUpdate changes only the height.
        _falling.Add(new Falling(thing.Get<RectLayout>()!, spawn.Enemy, spawn.Lane, spawn.Speed));
    }

    private void Catch(EnemyConfig enemy)
    {
        // Zero or negative damage plays "Coin", so a healing thing sounds like a star. Sound gives
        // null when the package lacks the clip.
        Host.Audio.PlaySound(_content.Sound(enemy.Damage > 0 ? "Hit" : "Coin"));
        // With 3 lives, damage 1 leaves 2; with 5 lives, damage -1 stays at 5. The labels and the
        // end of the play follow from the events ScoreManager sends.
        ScoreManager.Instance?.Catch(enemy.Points, enemy.Damage);
    }

    private void OnWave(WaveDirector director)
    {
        var texts = _content.Texts;
        // The wave's name is a key into the text table; the log line below writes the key itself,
        // which does not vary with the language.
        var name = texts.Get(director.Wave!.Name);
        Host.Console.Log("Wave " + director.WaveNumber + ": " + director.Wave.Name);
        _wave.Value = name;
        _banner.Value = name;
        _banner.Object.SetActive(true);
        Host.Audio.PlaySound(_content.Sound("Wave"));
        // Fades in while it drops into place; the delay service hides it again.
        _bannerTween?.Stop();
        var layout = _banner.Object.Get<RectLayout>()!;
        var colour = _banner.Color;
        _bannerTween = Host.Tweens.To(0, 1, 0.4f, v =>
        {
            // Only the alpha follows v: halfway it is 127 and the banner stands at y -140. At the
            // end it is opaque at -120, where Build placed it.
            _banner.Color = new ColorRgba(colour.R, colour.G, colour.B, (byte)(v * 255));
            layout.AnchoredPosition = new Vector2(0, -160 + (40 * v));
        });
        // Drops the previous wave's pending hide, which would otherwise cut this banner short when
        // waves follow closely.
        DelayTaskService.Instance?.CancelTask(_bannerDelay);
        _bannerDelay = DelayTaskService.Instance?.AddTask(1.6f, () => _banner.Object.SetActive(false)) ?? 0;
    }

    private void OnScore(IEventMessage message)
    {
        var score = (ScoreChangedEvent)message;
        _score.Value = score.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _lives.Value = _content.Texts.Get("lives", score.Lives);
        // The size pulse is for points won; the announcement from Begin and catches without points
        // carry no gain and leave the font alone.
        if (score.Gained > 0)
        {
            Host.Tweens.To(56, 40, 0.3f, v => _score.FontSize = v);
        }
    }

    private void OnGameOver(IEventMessage message)
    {
        var score = ((GameOverEvent)message).Score;
        Host.Console.Log("Game over: score " + score);
        Host.Audio.PlaySound(_content.Sound("GameOver"));
        // Recorded before the best label is written, so a new best shows at once. The time orders
        // plays with equal scores, the earlier first.
        _save.Record(score, _playerName, TimeUtils.Now());
        _best.Value = _content.Texts.Get("best", _save.Best);
        _boardNote = "";
        // When the score was not submitted, the board is redrawn here to clear the old rank;
        // otherwise the redraw is left to OnBoard.
        if (BoardService.Instance?.Submit(_playerName, score) != true)
        {
            ShowBoard();
        }

        _banner.Object.SetActive(false);
        ClearFalling();
        // Leaves the Playing state, which is what makes the fall loop in OnUpdate stop after the
        // list was emptied.
        ShowMenu(true);
    }

    private void OnBoard(IEventMessage message)
    {
        var board = (BoardChangedEvent)message;
        // A change without a rank keeps the note already shown, so a plain refresh does not wipe
        // the player's place.
        _boardNote = board.Rank > 0 ? _content.Texts.Get("rank", board.Rank) : _boardNote;
        ShowBoard();
    }

    private void ShowBoard()
    {
        var texts = _content.Texts;
        var board = BoardService.Instance;
        // Offline counts as having no entries, so rows from an earlier connection are blanked.
        // Entries beyond the five rows are not shown.
        var entries = board?.Online == true ? board.Entries : [];
        for (var i = 0; i < _boardLines.Count; i++)
        {
            _boardLines[i].Value = i < entries.Count ? $"{i + 1}. {entries[i].Name}  {entries[i].Score}" : "";
        }

        if (board?.Online != true)
        {
            // The first row doubles as the message line, so this must follow the loop that fills
            // the rows.
            _boardLines[0].Value = texts.Get("board_offline");
        }
        else if (entries.Count == 0)
        {
            _boardLines[0].Value = texts.Get("board_empty");
        }

        _boardStatus.Value = board?.Online == true ? _boardNote : "";
    }

    private void ToggleLanguage()
    {
        var languages = _content.Texts.Languages;
        // Steps to the next column and wraps: with two languages, index 1 leads to 2 % 2 = 0. A
        // language not in the list has index -1 and so leads to the first.
        var next = languages[(languages.ToList().IndexOf(_content.Texts.Language) + 1) % languages.Count];
        _content.Texts.Language = next;
        _save.Language = next;
        // The built-in texts follow the player's choice too.
        Globalizer.Instance?.SetLanguage(next == "Cn" ? ELanguageId.Chinese : ELanguageId.English);
        RefreshTexts();
    }

    private void ToggleSound()
    {
        Host.Audio.Muted = !Host.Audio.Muted;
        // Saved so that StartAsync can restore it at the next run.
        _save.Muted = Host.Audio.Muted;
        _soundLabel.Value = _content.Texts.Get(Host.Audio.Muted ? "sound_off" : "sound_on");
    }

    private void SendLogs()
    {
        if (LogService.Instance is not { } logs)
        {
            return;
        }

        var texts = _content.Texts;
        _logsStatus.Value = texts.Get("logs_sending");
        // The upload runs as an engine routine and reports through the callbacks. Progress is cut
        // to whole percent, so 0.456 shows 45%. Texts are looked up at each callback, so a
        // language switch shows from the next one on.
        Engine.StartRoutine(logs.DoUpLoadLog(
            _playerName,
            progress => _logsStatus.Value = texts.Get("logs_sending") + " " + (int)(progress * 100) + "%",
            () => _logsStatus.Value = texts.Get("logs_sent"),
            () => _logsStatus.Value = texts.Get("logs_failed")));
    }

    /// <summary>
    /// Centres the lanes around x 0: with 5 lanes of 170, lanes 0, 2 and 4 lie at -340, 0 and 340.
    /// Dividing by 2f keeps the half for even counts: with 4 lanes, lane 0 is at -255.
    /// </summary>
    private float LaneX(int lane) => (lane - ((_content.Settings.Lanes - 1) / 2f)) * _content.Settings.LaneWidth;

    private static SceneObject Box(string name, SceneObject parent, Vector2 position, Vector2 size, ColorRgba color)
    {
        var box = new SceneObject(name, parent);
        var layout = box.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = size;
        var image = box.Add<Image>();
        image.Color = color;
        // Pictures ignore the pointer by default here; ButtonWithLabel switches it back on for its
        // own box.
        image.RaycastTarget = false;
        return box;
    }

    /// <summary>
    /// Leaves the text itself unset; RefreshTexts, ShowBoard, FillMenu or an event handler supplies
    /// it.
    /// </summary>
    private static Text Label(string name, SceneObject parent, Vector2 position, float size, ColorRgba color, float width)
    {
        var node = new SceneObject(name, parent);
        var layout = node.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = new Vector2(width, size * 1.5f);
        var text = node.Add<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = ETextAlign.Center;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    private Text ButtonWithLabel(string name, SceneObject parent, Vector2 position, Vector2 size, float fontSize, Action onClick)
    {
        var box = Box(name, parent, position, size, GameSettings.Color(_content.Settings.Button));
        box.Get<Image>()!.RaycastTarget = true;
        box.Add<Button>().AddClickListener(onClick);
        var label = Label("Label", box, Vector2.Zero, fontSize, ColorRgba.White, size.X);
        // Label sizes its height from the font (30 gives 45); taking the button's full size
        // centres the caption on it.
        label.Object.Get<RectLayout>()!.SizeDelta = size;
        return label;
    }

    /// <summary>
    /// Holds no position of its own: the height lives in Layout, which OnUpdate reads and advances,
    /// and Layout also leads to the object to destroy.
    /// </summary>
    private sealed record Falling(RectLayout Layout, EnemyConfig Enemy, int Lane, float Speed);
}
