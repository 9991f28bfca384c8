using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>A new wave began.</summary>
public sealed class WaveStartedEvent : IEventMessage
{
    /// <summary>Its number over every pass through the wave table, from 1.</summary>
    public int Number { get; init; }

    /// <summary>The text key of its name.</summary>
    public string Name { get; init; } = "";
}
