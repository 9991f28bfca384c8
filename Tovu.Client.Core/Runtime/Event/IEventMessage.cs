namespace Tovu.Client;

/// <summary>Base class of every message that goes through <see cref="EventManager"/>.</summary>
public class IEventMessage
{
}
