using GameHost;

namespace PackageSystem;

/// <summary>
/// A scene loaded from a package. With suspended activation the handle is done once the scene is read and ready,
/// and the scene's objects appear only after <see cref="ActivateScene"/>; otherwise it is done once the scene is active.
/// </summary>
public sealed class SceneHandle
{
    private readonly HandleCompletion<SceneHandle> _completion;
    private SceneLoadOperation? _operation;
    private bool _activateWhenLoaded;

    internal SceneHandle(string location, ELoadSceneMode mode, bool suspendLoad, int priority)
    {
        _completion = new HandleCompletion<SceneHandle>(this);
        Location = location;
        Mode = mode;
        SuspendLoad = suspendLoad;
        Priority = priority;
    }

    /// <summary>The location that was asked for.</summary>
    public string Location { get; }

    /// <summary>The load mode.</summary>
    public ELoadSceneMode Mode { get; }

    /// <summary>True when activation was held back at the start.</summary>
    public bool SuspendLoad { get; }

    /// <summary>The read priority the load was started with (higher reads first).</summary>
    public int Priority { get; }

    /// <summary>The scene once its file has been read; null before, or after a failure.</summary>
    public Scene? Scene => _operation?.Scene;

    /// <summary>True when the scene's objects exist.</summary>
    public bool IsActivated => _operation is { IsDone: true } && _operation.Scene.IsLoaded;

    /// <summary>True when loaded in single mode (the scene replaced the open ones).</summary>
    public bool IsMainScene => Mode == ELoadSceneMode.Single;

    /// <summary>True once the load is done (ready, activated, or failed).</summary>
    public bool IsDone => _completion.IsDone;

    /// <summary>Why the load failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>True when done without error.</summary>
    public bool Succeeded => IsDone && Error.Length == 0;

    /// <summary>Load progress from 0 to 1 (0.9 while activation is held back).</summary>
    public float Progress => _operation?.Progress ?? 0;

    /// <summary>Completes with this handle when the load is done (on the main thread).</summary>
    public Task<SceneHandle> Task => _completion.Task;

    /// <summary>Called on the main thread when the load is done; a handler added afterwards is called at once.</summary>
    public event Action<SceneHandle>? Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    /// <summary>
    /// Makes the scene the active scene. A scene whose activation is held back is released and becomes active
    /// as soon as its objects exist. False when the load failed or the host refuses.
    /// </summary>
    public bool ActivateScene()
    {
        if (_operation == null || Error.Length > 0)
        {
            return false;
        }

        if (_operation.IsDone)
        {
            return _operation.Scene.IsLoaded && _operation.Scene.Host.Scenes.SetActiveScene(_operation.Scene);
        }

        _activateWhenLoaded = true;
        _operation.AllowActivation = true;
        return true;
    }

    /// <summary>Starts unloading the scene; null when it cannot be unloaded (not activated, or the host refuses).</summary>
    public SceneUnloadOperation? UnloadAsync()
        => IsActivated ? _operation!.Scene.Host.Scenes.UnloadAsync(_operation.Scene) : null;

    internal void Attach(SceneLoadOperation operation)
    {
        _operation = operation;
        operation.AllowActivation = !SuspendLoad;
        operation.Task.ContinueWith(
            done =>
            {
                if (done.IsFaulted)
                {
                    Fail(done.Exception!.InnerException?.Message ?? "the scene could not be activated");
                    return;
                }

                if (_activateWhenLoaded)
                {
                    operation.Scene.Host.Scenes.SetActiveScene(operation.Scene);
                }

                Finish();
            },
            TaskContinuationOptions.ExecuteSynchronously);
        if (SuspendLoad)
        {
            Finish();
        }
    }

    internal void Fail(string error)
    {
        Error = error;
        Finish();
    }

    private void Finish() => _completion.Finish();
}
