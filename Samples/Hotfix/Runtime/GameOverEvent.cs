using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The last life is gone.</summary>
public sealed class GameOverEvent : IEventMessage
{
    /// <summary>The final score.</summary>
    public int Score { get; init; }
}
