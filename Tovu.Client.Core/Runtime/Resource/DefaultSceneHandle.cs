using GameHost;

namespace Tovu.Client.Resource;

/// <summary>A scene loaded through the host's scene manager.</summary>
public class DefaultSceneHandle : ISceneHandle
{
    private readonly Scene _scene;
    private readonly ELoadSceneMode _loadSceneMode;

    /// <summary>Wraps a loaded scene and the mode it was loaded with.</summary>
    public DefaultSceneHandle(Scene scene, ELoadSceneMode loadSceneMode)
    {
        _scene = scene;
        _loadSceneMode = loadSceneMode;
    }

    /// <summary>The host's scene.</summary>
    public Scene Scene => _scene;

    /// <inheritdoc />
    public bool Active()
    {
        return _scene.Host.Scenes.SetActiveScene(_scene);
    }

    /// <inheritdoc />
    public bool IsMainScene()
    {
        return _loadSceneMode == ELoadSceneMode.Single;
    }

    /// <inheritdoc />
    public Task<bool> UnloadAsync()
    {
        var operation = _scene.Host.Scenes.UnloadAsync(_scene);
        if (operation == null)
        {
            return Task.FromResult(false);
        }

        var completion = new TaskCompletionSource<bool>();
        operation.Completed += _ => completion.TrySetResult(true);
        return completion.Task;
    }
}
