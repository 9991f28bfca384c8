using Tovu.Client;

namespace Tovu.Main;

/// <summary>Declared for the game code; the launch screen ignores it.</summary>
public class StartLaunchEvent : IEventMessage
{
}
