using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>Keeps the score and announces every change on the event bus.</summary>
public sealed class ScoreManager : ModuleSingleton<ScoreManager>, IModule
{
    /// <summary>The current score.</summary>
    public int Score { get; private set; }

    /// <summary>Adds points and sends a <see cref="ScoreChangedEvent"/>.</summary>
    public void Add(int points)
    {
        Score += points;
        EventManager.Instance?.SendMessage(new ScoreChangedEvent { Score = Score });
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam) => Score = 0;

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
    }
}
