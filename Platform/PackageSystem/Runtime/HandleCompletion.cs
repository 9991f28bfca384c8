namespace PackageSystem;

/// <summary>
/// The end of a handle's load, told once: a handler added afterwards is called at once, and the task completes
/// after the handlers have run.
/// </summary>
internal sealed class HandleCompletion<THandle>
    where THandle : class
{
    private readonly THandle _handle;
    private readonly TaskCompletionSource<THandle> _task = new();
    private Action<THandle>? _completed;

    public HandleCompletion(THandle handle)
    {
        _handle = handle;
    }

    public bool IsDone { get; private set; }

    public Task<THandle> Task => _task.Task;

    public void Add(Action<THandle>? handler)
    {
        if (IsDone)
        {
            handler?.Invoke(_handle);
        }
        else
        {
            _completed += handler;
        }
    }

    public void Remove(Action<THandle>? handler) => _completed -= handler;

    /// <summary>Marks the load done and tells the handlers; later calls do nothing.</summary>
    public void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(_handle);
        _task.TrySetResult(_handle);
    }
}
