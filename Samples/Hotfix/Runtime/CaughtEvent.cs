using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The catcher caught a falling thing; its points and damage go to the score right after.</summary>
public sealed class CaughtEvent : IEventMessage
{
    /// <summary>What was caught.</summary>
    public required EnemyConfig Enemy { get; init; }
}
