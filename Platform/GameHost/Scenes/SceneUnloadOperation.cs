namespace GameHost;

/// <summary>A scene being unloaded; done on the frame after its objects were destroyed.</summary>
public sealed class SceneUnloadOperation : IAsyncOperation
{
    private readonly TaskCompletionSource<bool> _completion = new();
    private Action<SceneUnloadOperation>? _completed;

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
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void Complete(Host host)
    {
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            host.Guard(this, handlers);
        }

        _completion.TrySetResult(true);
    }
}
