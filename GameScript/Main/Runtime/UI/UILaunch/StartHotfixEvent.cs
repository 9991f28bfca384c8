using Tovu.Client;

namespace Tovu.Main;

/// <summary>The package download has started; the launch screen ignores it.</summary>
public class StartHotfixEvent : IEventMessage
{
}
