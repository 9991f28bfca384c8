namespace GameHost;

/// <summary>
/// The <c>Completed</c> handlers of a scene operation: kept until the operation is done, called at once when added afterwards.
/// </summary>
/// <typeparam name="T">The operation handed to the handlers.</typeparam>
internal sealed class CompletedHandlers<T>
    where T : IAsyncOperation
{
    private Action<T>? _handlers;

    public void Add(T operation, Action<T>? handler)
    {
        if (operation.IsDone)
        {
            handler?.Invoke(operation);
        }
        else
        {
            _handlers += handler;
        }
    }

    public void Remove(Action<T>? handler) => _handlers -= handler;

    /// <summary>Calls the handlers once and forgets them; a fault in them is logged through the host.</summary>
    public void Raise(Host host, T operation)
    {
        var handlers = _handlers;
        _handlers = null;
        if (handlers != null)
        {
            host.Guard(operation, handlers);
        }
    }
}
