using Tovu.Client;

namespace Tovu.Main;

/// <summary>Sent by the game code when its own screens are up: the launch screen goes away.</summary>
public class DestroyUILaunchEvent : IEventMessage
{
}
