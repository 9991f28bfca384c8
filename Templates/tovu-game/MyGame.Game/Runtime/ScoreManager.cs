using Tovu.Client;

namespace MyGame;

/// <summary>The game's module: the score, updated every frame with the other modules.</summary>
public sealed class ScoreManager : ModuleSingleton<ScoreManager>, IModule
{
    /// <summary>The points so far.</summary>
    public int Score { get; private set; }

    /// <summary>Adds points.</summary>
    public void Add(int points) => Score += points;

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
