using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The score changed.</summary>
public sealed class ScoreChangedEvent : IEventMessage
{
    /// <summary>The new score.</summary>
    public int Score { get; init; }
}
