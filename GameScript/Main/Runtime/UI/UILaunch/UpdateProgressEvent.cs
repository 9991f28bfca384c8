using Tovu.Client;

namespace Tovu.Main;

/// <summary>Download progress: sets the bar directly and the tips line.</summary>
public class UpdateProgressEvent : IEventMessage
{
    /// <summary>Fill, 0 to 1 (larger values show a full bar).</summary>
    public float Progress;

    /// <summary>Text of the tips line.</summary>
    public string? Tips;
}
