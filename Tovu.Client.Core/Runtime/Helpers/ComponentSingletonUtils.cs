using GameHost;

namespace Tovu.Client;

/// <summary>
/// What the three singleton component kinds have in common; each kind keeps its own slot and names its own anchor.
/// </summary>
internal static class ComponentSingletonUtils
{
    /// <summary>The component in <paramref name="slot"/> while it is alive; otherwise a new one on a scene object of its own.</summary>
    /// <param name="slot">The kind's slot for <typeparamref name="T"/>.</param>
    /// <param name="kind">The singleton class that creates it, named in the log line.</param>
    public static T GetOrCreate<T>(ref T? slot, Type kind)
        where T : Component, new()
    {
        var instance = slot;
        if (instance != null && !instance.IsDestroyed)
        {
            return instance;
        }

        EngineConsole.Log($"{typeof(T).FullName} instance created by {kind.Name.Split('`')[0]}");
        var sceneObject = new SceneObject(ObjectName<T>());
        instance = sceneObject.Add<T>();
        slot = instance;
        return instance;
    }

    /// <summary>Renames the component's object after <typeparamref name="T"/>, then parks it under the anchor when that is alive.</summary>
    /// <param name="component">The singleton component being created.</param>
    /// <param name="anchor">Looked up only after the renaming.</param>
    public static void Park<T>(T component, Func<SceneObject?> anchor)
        where T : Component
    {
        component.Object.Name = ObjectName<T>();
        var parent = anchor();
        if (parent != null && !parent.IsDestroyed)
        {
            component.Object.SetParent(parent, false);
        }
    }

    private static string ObjectName<T>() => "[" + typeof(T).Name + "]";
}
