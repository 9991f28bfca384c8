using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The game is loaded and has its seed: the menu comes up.</summary>
public sealed class GameReadyEvent : IEventMessage
{
    /// <summary>The seed of the plays: the day's from the game API, or the day's number offline.</summary>
    public int Seed { get; init; }

    /// <summary>True when the game API gave the seed.</summary>
    public bool SeedOnline { get; init; }
}
