namespace GameHost;

/// <summary>A scene being unloaded; done on the frame after its objects were destroyed.</summary>
public sealed class SceneUnloadOperation : IAsyncOperation
{
    private readonly TaskCompletionSource<bool> _completion = new();
    private readonly CompletedHandlers<SceneUnloadOperation> _completed = new();

    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    /// <summary>The scene.</summary>
    public Scene Scene { get; }

    /// <inheritdoc />
    public bool IsDone { get; private set; }

    /// <inheritdoc />
    public float Progress => IsDone ? 1 : 0;

    /// <summary>Completes with true when the scene is gone.</summary>
    public Task<bool> Task => _completion.Task;

    /// <summary>Called on the main thread when done; a handler added afterwards is called at once.</summary>
    public event Action<SceneUnloadOperation>? Completed
    {
        add => _completed.Add(this, value);
        remove => _completed.Remove(value);
    }

    internal void Complete(Host host)
    {
        IsDone = true;
        _completed.Raise(host, this);

        _completion.TrySetResult(true);
    }
}
