using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The online board answered, or went offline.</summary>
public sealed class BoardChangedEvent : IEventMessage
{
    /// <summary>True while the board server is connected.</summary>
    public bool Online { get; init; }

    /// <summary>The best scores, best first; empty when offline.</summary>
    public IReadOnlyList<BoardEntry> Entries { get; init; } = [];

    /// <summary>The place of the score just sent, from 1; 0 when none was sent or it did not place.</summary>
    public int Rank { get; init; }
}
