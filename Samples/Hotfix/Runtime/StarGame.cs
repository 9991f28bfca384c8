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
/// <para>This component loads what the game needs, starts the <see cref="StarGamePart"/> components beside it and,
/// with the day's seed, announces <see cref="GameReadyEvent"/> and dismisses the launch screen.</para>
/// </summary>
public sealed class StarGame : Component
{
    private GameContent? _content;
    private GameSave? _save;

    /// <summary>Completes when the game can be played.</summary>
    public Task? Started { get; private set; }

    /// <summary>What the package carries, once loaded.</summary>
    public GameContent Content => _content ?? throw new InvalidOperationException("The game's content is not loaded yet");

    /// <summary>The player's saved settings and plays, once opened.</summary>
    public GameSave Save => _save ?? throw new InvalidOperationException("The game's save is not open yet");

    /// <summary>The player's name, from the platform (at most 16 characters).</summary>
    public string PlayerName { get; private set; } = "Player";

    /// <inheritdoc />
    protected override void OnStart() => Started = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            var bus = EventManager.Instance ?? throw new InvalidOperationException("EventManager is not created");
            _content = await GameContent.LoadAsync();
            _save = await GameSave.OpenAsync(Path.Combine(Host.Application.PersistentDataPath, "StarCatcher"), _content.Settings);
            UseApiSalt(_content.Settings.ApiSalt);
            PlayerName = ReadPlayerName();
            _content.Texts.Language = ChooseLanguage();
            if (Object.Get<Image>() is { } background)
            {
                background.Color = GameSettings.Color(_content.Settings.Background);
            }

            foreach (var part in Object.GetAll<StarGamePart>())
            {
                part.Begin();
            }

            var day = DailySeed.Today();
            var online = await DailySeed.FetchAsync(ProjectConfig.GetConfig<string?>("game_api", null), day);
            var seed = online ?? day;
            bus.SendMessage(new GameReadyEvent { Seed = seed, SeedOnline = online.HasValue });
            // The launch screen stays until the game can be played.
            bus.SendMessage(new DestroyUILaunchEvent());
            Host.Console.Log("StarGame started: " + _content.Texts.Get("title") + ", seed " + seed);
        }
        catch (Exception e)
        {
            // Nobody awaits the start: the fault must reach the console rather than vanish with the task.
            Host.Console.LogException(e);
            throw;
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

    private string ReadPlayerName()
    {
        // The platform bridge knows the player (the account on a phone; the desktop answers from its settings).
        var name = Host.Native.CallStatic<string>(Client.Platforms.Platform.PlatformToolClass, "getUserName")?.Trim();
        return string.IsNullOrEmpty(name) ? "Player" : name.Length > 16 ? name[..16] : name;
    }

    private string ChooseLanguage()
    {
        var languages = Content.Texts.Languages;
        if (Save.Language is { } chosen && languages.Contains(chosen))
        {
            return chosen;
        }

        var launch = Globalizer.Instance?.GetCurLanguageSuffix();
        return launch != null && languages.Contains(launch) ? launch : GameTexts.Fallback;
    }
}
