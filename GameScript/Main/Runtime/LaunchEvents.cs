using Tovu.Client;

namespace Tovu.Main;

/// <summary>The event bus as the launch steps use it; the launch creates it before any step runs.</summary>
internal static class LaunchEvents
{
    public static EventManager Bus => EventManager.Instance ?? throw new InvalidOperationException("EventManager is not created");
}
