using GameHost;

namespace Tovu.Client;

/// <summary>
/// Liveness tests of host objects that also accept null. The objects' own IsDestroyed property hides these from
/// instance-call syntax, so call them as <c>ObjectExtension.IsDestroyed(x)</c>.
/// </summary>
public static class ObjectExtension
{
    /// <summary>True when the scene object is null or destroyed.</summary>
    public static bool IsDestroyed(this SceneObject? sceneObject) => sceneObject == null || sceneObject.IsDestroyed;

    /// <summary>True when the component is null or destroyed.</summary>
    public static bool IsDestroyed(this Component? component) => component == null || component.IsDestroyed;
}
