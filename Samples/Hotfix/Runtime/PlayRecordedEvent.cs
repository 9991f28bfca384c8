using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>A finished play is in the save (after <see cref="GameOverEvent"/>).</summary>
public sealed class PlayRecordedEvent : IEventMessage
{
    /// <summary>The play's score.</summary>
    public int Score { get; init; }

    /// <summary>The best score now, this play's included.</summary>
    public int Best { get; init; }
}
