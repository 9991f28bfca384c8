using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The score or the lives changed.</summary>
public sealed class ScoreChangedEvent : IEventMessage
{
    /// <summary>The score now.</summary>
    public int Score { get; init; }

    /// <summary>The lives left.</summary>
    public int Lives { get; init; }

    /// <summary>Points just won (0 when only the lives changed).</summary>
    public int Gained { get; init; }
}
