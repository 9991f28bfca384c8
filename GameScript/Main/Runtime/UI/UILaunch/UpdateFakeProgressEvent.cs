using Tovu.Client;

namespace Tovu.Main;

/// <summary>Sent before each launch step: animate the bar towards `Progress` over `Time` seconds.</summary>
public class UpdateFakeProgressEvent : IEventMessage
{
    /// <summary>Target fill, 0 to 1.</summary>
    public float Progress;

    /// <summary>Animation time in seconds.</summary>
    public float Time;
}
