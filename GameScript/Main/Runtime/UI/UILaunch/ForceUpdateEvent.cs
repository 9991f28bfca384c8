using Tovu.Client;

namespace Tovu.Main;

/// <summary>The installed application is too old: the player is sent to `Url`.</summary>
public class ForceUpdateEvent : IEventMessage
{
    /// <summary>Store or download address.</summary>
    public string? Url;
}
