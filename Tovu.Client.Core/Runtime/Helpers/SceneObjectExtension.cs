using GameHost;

namespace Tovu.Client;

/// <summary>Operations on scene objects.</summary>
public static class SceneObjectExtension
{
    /// <summary>Sets the rendering layer of the object and of every descendant.</summary>
    public static void SetLayer(this SceneObject sceneObject, int layer)
    {
        sceneObject.ForEachChildren(node => node.Layer = layer);
    }
}
