using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>Who plays, on which seed (the day's from the game API, or offline the day's number), with which content version.</summary>
public sealed class InfoPanel : StarGamePart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private Text _seed = null!;
    private Text _player = null!;
    private Text _version = null!;
#pragma warning restore IDE0044
    private int _seedValue;
    private bool _seedOnline;

    /// <inheritdoc />
    protected override void Build()
    {
        Listen<GameReadyEvent>(ready =>
        {
            _seedValue = ready.Seed;
            _seedOnline = ready.SeedOnline;
            ShowTexts();
        });
    }

    /// <inheritdoc />
    protected override void ShowTexts()
    {
        _seed.Value = Texts.Get(_seedOnline ? "seed" : "seed_offline", _seedValue);
        _player.Value = Texts.Get("player", Game.PlayerName);
        _version.Value = Texts.Get("content", Game.Content.Version);
    }
}
