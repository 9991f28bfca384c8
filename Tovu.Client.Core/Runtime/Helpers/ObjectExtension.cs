using GameHost;

namespace Tovu.Client;

/// <summary>Liveness tests of host objects.</summary>
public static class ObjectExtension
{
    /// <summary>True when the scene object is null or destroyed.</summary>
    public static bool IsDestroyed(SceneObject? sceneObject) => sceneObject == null || sceneObject.IsDestroyed;

    /// <summary>True when the component is null or destroyed.</summary>
    public static bool IsDestroyed(Component? component) => component == null || component.IsDestroyed;
}
