using Tovu.Client;

namespace Tovu.Main;

/// <summary>A step announces itself on the tips line.</summary>
public class RefreshUILaunchEvent : IEventMessage
{
    /// <summary>Creates the event with the tips text.</summary>
    public RefreshUILaunchEvent(string? tips)
    {
        Tips = tips;
    }

    /// <summary>Text of the tips line; null leaves the line as it is.</summary>
    public string? Tips;
}
