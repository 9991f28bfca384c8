using System.Globalization;
using GameHost;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The score, the lives and the best score. A play starts the <see cref="ScoreManager"/> with the settings' lives; a
/// finished one is written to the save, then announced as <see cref="PlayRecordedEvent"/>.
/// </summary>
public sealed class ScorePanel : StarGamePart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private Text _scoreLabel = null!;
    private Text _score = null!;
    private Text _lives = null!;
    private Text _best = null!;
#pragma warning restore IDE0044
    private bool _played;

    /// <inheritdoc />
    protected override void Build()
    {
        _score.Color = Accent;
        _score.Font = Game.Content.ScoreFont;
        _best.Color = Accent;
        Listen<PlayStartedEvent>(_ =>
        {
            _played = true;
            ScoreManager.Instance!.Begin(Settings.Lives);
        });
        Listen<ScoreChangedEvent>(OnScore);
        Listen<GameOverEvent>(OnGameOver);
    }

    /// <inheritdoc />
    protected override void ShowTexts()
    {
        _scoreLabel.Value = Texts.Get("score", "").Trim();
        _score.Value = (ScoreManager.Instance?.Score ?? 0).ToString(CultureInfo.InvariantCulture);
        // Before the first play the lives to come; afterwards what the last play left.
        _lives.Value = Texts.Get("lives", _played ? ScoreManager.Instance?.Lives ?? 0 : Settings.Lives);
        _best.Value = Texts.Get("best", Game.Save.Best);
    }

    private void OnScore(ScoreChangedEvent score)
    {
        _score.Value = score.Score.ToString(CultureInfo.InvariantCulture);
        _lives.Value = Texts.Get("lives", score.Lives);
        if (score.Gained > 0)
        {
            Host.Tweens.To(56, 40, 0.3f, v => _score.FontSize = v);
        }
    }

    private void OnGameOver(GameOverEvent over)
    {
        Host.Console.Log("Game over: score " + over.Score);
        Game.Save.Record(over.Score, Game.PlayerName, TimeUtils.Now());
        _best.Value = Texts.Get("best", Game.Save.Best);
        Send(new PlayRecordedEvent { Score = over.Score, Best = Game.Save.Best });
    }
}
