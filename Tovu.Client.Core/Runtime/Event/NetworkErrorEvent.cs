namespace Tovu.Client;

/// <summary>Sent when the launch's network check fails.</summary>
public class NetworkErrorEvent : IEventMessage
{
    /// <summary>Error number; 0 when not given.</summary>
    public int ErrorId;

    /// <summary>Error description; null when not given.</summary>
    public string? ErrorDesc;
}
