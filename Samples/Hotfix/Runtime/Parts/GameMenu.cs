using System.Numerics;
using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The menu: the title and a hint once the game is ready, the score and the best after each play, and the play
/// button, which hides the menu and starts a play (<see cref="PlayStartedEvent"/>). It slides in from below.
/// </summary>
public sealed class GameMenu : StarGamePart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private RectLayout _menu = null!;
    private Text _title = null!;
    private Text _line = null!;
    private Button _play = null!;
    private Text _playLabel = null!;
#pragma warning restore IDE0044
    private bool _shown;
    private PlayRecordedEvent? _lastPlay;

    /// <inheritdoc />
    protected override void Build()
    {
        _menu.Object.Get<Image>()!.Color = GameSettings.Color(Settings.Panel, 235);
        _title.Color = Accent;
        Wire(_play, Play);
        Listen<GameReadyEvent>(_ => Show());
        Listen<PlayRecordedEvent>(play =>
        {
            _lastPlay = play;
            Show();
        });
    }

    /// <inheritdoc />
    protected override void ShowTexts()
    {
        if (!_shown)
        {
            return;
        }

        _title.Value = Texts.Get(_lastPlay == null ? "title" : "game_over");
        _line.Value = _lastPlay is { } play ? Texts.Get("score", play.Score) + "   " + Texts.Get("best", play.Best) : Texts.Get("hint");
        _playLabel.Value = Texts.Get(_lastPlay == null ? "play" : "again");
    }

    private void Show()
    {
        _shown = true;
        _menu.Object.SetActive(true);
        ShowTexts();
        Host.Tweens.To(420, -20, 0.3f, v => _menu.AnchoredPosition = new Vector2(0, v));
    }

    private void Play()
    {
        if (!_shown)
        {
            return;
        }

        _shown = false;
        _menu.Object.SetActive(false);
        Send(new PlayStartedEvent());
    }
}
