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

    /// <summary>
    /// Sets the layer named <paramref name="layerName"/> in the host's layer table on the object and every descendant;
    /// an unknown name is logged and changes nothing.
    /// </summary>
    public static void SetLayer(this SceneObject sceneObject, string layerName)
    {
        var layer = sceneObject.Host.Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            EngineConsole.LogError("SetLayer: no layer is named " + layerName);
            return;
        }

        sceneObject.SetLayer(layer);
    }
}
