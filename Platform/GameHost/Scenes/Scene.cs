namespace GameHost;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    private readonly SceneObjectList _roots = new();

    internal Scene(Host host, string name, string path)
    {
        Host = host;
        Name = name;
        Path = path;
    }

    /// <summary>The host the scene belongs to.</summary>
    public Host Host { get; }

    /// <summary>The scene's name (the last part of its path).</summary>
    public string Name { get; }

    /// <summary>The resource path the scene was loaded from; empty for created scenes.</summary>
    public string Path { get; }

    /// <summary>True while the scene's objects exist (from activation until unloading).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Finds the first object with this name in the scene, depth first; inactive objects are skipped unless asked for.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
        {
            var found = Find(root, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void AddRoot(SceneObject sceneObject) => _roots.Add(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    internal int IndexOfRoot(SceneObject sceneObject) => _roots.IndexOf(sceneObject);

    internal void MoveRoot(SceneObject sceneObject, int index)
    {
        _roots.Remove(sceneObject);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), sceneObject);
    }

    private static SceneObject? Find(SceneObject node, string name, bool includeInactive)
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveInHierarchy))
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            var found = Find(child, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
