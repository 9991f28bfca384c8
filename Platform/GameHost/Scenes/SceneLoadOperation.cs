namespace GameHost;

/// <summary>
/// A scene being loaded. It reads its file on the next frame, then waits at progress 0.9 while
/// <see cref="AllowActivation"/> is false; on activation the scene's objects are created and the operation completes.
/// Loads activate in the order they were started.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    private readonly TaskCompletionSource<Scene> _completion = new();
    private readonly CompletedHandlers<SceneLoadOperation> _completed = new();

    internal SceneLoadOperation(Scene scene, ELoadSceneMode mode)
    {
        Scene = scene;
        Mode = mode;
    }

    /// <summary>The scene being loaded; in <see cref="SceneManager.LoadedScenes"/> from the start, loaded once done.</summary>
    public Scene Scene { get; }

    /// <summary>The load mode.</summary>
    public ELoadSceneMode Mode { get; }

    /// <summary>When false, the load stops short of activation (at progress 0.9) until it is set to true.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <inheritdoc />
    public bool IsDone { get; private set; }

    /// <inheritdoc />
    public float Progress { get; internal set; }

    /// <summary>Completes with the scene when the load is done (on the main thread).</summary>
    public Task<Scene> Task => _completion.Task;

    /// <summary>Called on the main thread when the load is done; a handler added afterwards is called at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add => _completed.Add(this, value);
        remove => _completed.Remove(value);
    }

    internal Template? Content { get; set; }

    internal void Complete(Host host)
    {
        IsDone = true;
        Progress = 1;
        _completed.Raise(host, this);

        _completion.TrySetResult(Scene);
    }

    internal void Fail(Exception error)
    {
        IsDone = true;
        _completion.TrySetException(error);
    }
}
