namespace GameHost;

/// <summary>
/// Loads, activates and unloads scenes. Scene files are templates with several root objects stored as
/// "path.scene.json" in the built-in resources. Objects marked to survive scene changes live in
/// <see cref="PersistentScene"/>, which is never unloaded.
/// </summary>
public sealed class SceneManager
{
    /// <summary>The file extension of scene files.</summary>
    public const string FileExtension = ".scene.json";

    private readonly Host _host;
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private readonly List<SceneUnloadOperation> _unloads = new();
    private readonly List<SceneUnloadOperation> _unloadsDue = new();

    internal SceneManager(Host host)
    {
        _host = host;
        PersistentScene = new Scene(host, "DontDestroy", string.Empty) { IsLoaded = true };
        var first = new Scene(host, "Untitled", string.Empty) { IsLoaded = true };
        _scenes.Add(first);
        ActiveScene = first;
    }

    /// <summary>Raised when a scene has been activated.</summary>
    public event Action<Scene, ELoadSceneMode>? SceneLoaded;

    /// <summary>Raised when a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of the objects kept across scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The open scenes in load order, including ones still loading (last).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !_scenes.Contains(scene))
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene beside the open ones.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_host, name, string.Empty) { IsLoaded = true };
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>True when a scene file exists at <paramref name="path"/>.</summary>
    public bool Exists(string path) => _host.Resources.FindFile(path, FileExtension) != null;

    /// <summary>Starts loading the scene at <paramref name="path"/>; null (with an error logged) when there is no such scene.</summary>
    public SceneLoadOperation? LoadAsync(string path, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        _host.ThrowIfWrongThread();
        if (!Exists(path))
        {
            _host.Console.LogError($"Scene '{path}' is not in the built-in resources.");
            return null;
        }

        var scene = new Scene(_host, SceneName(path), path);
        _scenes.Add(scene);
        var operation = new SceneLoadOperation(scene, mode);
        _loads.Add(operation);
        return operation;
    }

    /// <summary>
    /// Starts loading a scene whose content was read elsewhere (for example from a package); it activates like
    /// any other load. The scene is named <paramref name="name"/> and keeps the template's path.
    /// </summary>
    public SceneLoadOperation LoadAsync(Template content, string name, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(content);
        _host.ThrowIfWrongThread();
        var scene = new Scene(_host, name ?? SceneName(content.Path), content.Path);
        _scenes.Add(scene);
        var operation = new SceneLoadOperation(scene, mode) { Content = content, Progress = 0.9f };
        _loads.Add(operation);
        return operation;
    }

    /// <summary>Loads and activates a scene at once (used for the first scene).</summary>
    public Scene LoadNow(string path, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        var operation = LoadAsync(path, mode) ?? throw new FileNotFoundException($"Scene '{path}' is not in the built-in resources.");
        _loads.Remove(operation);
        operation.Content = ReadScene(path);
        Activate(operation);
        return operation.Scene;
    }

    /// <summary>Starts unloading a scene; null when it cannot be unloaded (not loaded, persistent, or the last one).</summary>
    public SceneUnloadOperation? UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !_scenes.Contains(scene) || _scenes.Count(s => s.IsLoaded) <= 1)
        {
            return null;
        }

        var operation = new SceneUnloadOperation(scene);
        RemoveScene(scene);
        _unloads.Add(operation);
        return operation;
    }

    internal IEnumerable<Scene> AllScenes() => _scenes.Append(PersistentScene).ToList();

    internal void Tick()
    {
        // Unloads requested in an earlier frame had their objects destroyed at that frame's end.
        foreach (var operation in _unloadsDue)
        {
            operation.Complete(_host);
            SceneUnloaded?.Invoke(operation.Scene);
        }

        _unloadsDue.Clear();
        _unloadsDue.AddRange(_unloads);
        _unloads.Clear();

        foreach (var operation in _loads)
        {
            if (operation.Content == null && !operation.IsDone)
            {
                try
                {
                    operation.Content = ReadScene(operation.Scene.Path);
                    operation.Progress = 0.9f;
                }
                catch (Exception e)
                {
                    _host.Console.LogException(e);
                    _scenes.Remove(operation.Scene);
                    operation.Fail(e);
                }
            }
        }

        while (_loads.Count > 0 && (_loads[0].IsDone || _loads[0].AllowActivation))
        {
            var operation = _loads[0];
            _loads.RemoveAt(0);
            if (!operation.IsDone)
            {
                Activate(operation);
            }
        }
    }

    private static string SceneName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private Template ReadScene(string path)
    {
        var file = _host.Resources.FindFile(path, FileExtension) ?? throw new FileNotFoundException($"Scene '{path}' is not in the built-in resources.");
        return Template.Parse(path, File.ReadAllText(file), _host.Resources, isScene: true);
    }

    private void Activate(SceneLoadOperation operation)
    {
        var scene = operation.Scene;
        scene.IsLoaded = true;
        if (operation.Mode == ELoadSceneMode.Single)
        {
            ActiveScene = scene;
            foreach (var other in _scenes.ToList())
            {
                if (other != scene && other.IsLoaded)
                {
                    RemoveScene(other);
                    _unloads.Add(new SceneUnloadOperation(other));
                }
            }
        }

        try
        {
            operation.Content!.InstantiateScene(_host, scene);
        }
        catch (Exception e)
        {
            _host.Console.LogException(e);
            operation.Fail(e);
            return;
        }

        SceneLoaded?.Invoke(scene, operation.Mode);
        operation.Complete(_host);
    }

    private void RemoveScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToList())
        {
            _host.Destroy(root);
        }

        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.FirstOrDefault(s => s.IsLoaded) ?? CreateScene("Untitled");
        }
    }
}
