using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>Keeps the score and the lives of the play under way and announces every change on the event bus.</summary>
public sealed class ScoreManager : ModuleSingleton<ScoreManager>, IModule
{
    /// <summary>The current score.</summary>
    public int Score { get; private set; }

    /// <summary>Lives left.</summary>
    public int Lives { get; private set; }

    /// <summary>True between <see cref="Begin"/> and the loss of the last life.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts a play with <paramref name="lives"/> lives and no score.</summary>
    public void Begin(int lives)
    {
        Score = 0;
        Lives = Math.Max(1, lives);
        IsPlaying = true;
        Announce(0);
    }

    /// <summary>Applies a caught thing: its points and its damage (negative heals, up to five lives).</summary>
    public void Catch(int points, int damage)
    {
        if (!IsPlaying)
        {
            return;
        }

        Score += Math.Max(0, points);
        Lives = Math.Min(Lives - damage, Math.Max(Lives, 5));
        Announce(points);
        if (Lives <= 0)
        {
            Lives = 0;
            IsPlaying = false;
            EventManager.Instance?.SendMessage(new GameOverEvent { Score = Score });
        }
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        Score = 0;
        Lives = 0;
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy() => DestroySingleton();

    private void Announce(int gained) =>
        EventManager.Instance?.SendMessage(new ScoreChangedEvent { Score = Score, Lives = Lives, Gained = gained });
}
