using Tovu.Client;

namespace Tovu.Main;

/// <summary>Declared for the game code; the launch screen does not listen to it.</summary>
public class DestroyUIEnterEvent : IEventMessage
{
}
