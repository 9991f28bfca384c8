using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// What the player hears: the music loop, an effect for a catch (a coin, or a hit for what costs a life), a new wave
/// and the end of a play; its button is the sound switch, kept in the save.
/// </summary>
public sealed class GameSound : ButtonPart
{
    /// <inheritdoc />
    protected override string Caption => Host.Audio.Muted ? "sound_off" : "sound_on";

    /// <inheritdoc />
    protected override void Build()
    {
        Host.Audio.Muted = Game.Save.Muted;
        base.Build();
        Listen<CaughtEvent>(caught => Play(caught.Enemy.Damage > 0 ? "Hit" : "Coin"));
        Listen<WaveStartedEvent>(_ => Play("Wave"));
        Listen<GameOverEvent>(_ => Play("GameOver"));
        if (Game.Content.Sound("Music") is { } music)
        {
            Host.Audio.PlayMusic(music);
        }
    }

    /// <inheritdoc />
    protected override void OnClick()
    {
        Host.Audio.Muted = !Host.Audio.Muted;
        Game.Save.Muted = Host.Audio.Muted;
        ShowTexts();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Host.Audio.StopMusic();
    }

    private void Play(string sound) => Host.Audio.PlaySound(Game.Content.Sound(sound));
}
