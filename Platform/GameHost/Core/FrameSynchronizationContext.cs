namespace GameHost;

/// <summary>
/// The host's synchronisation context. Work posted to it, from any thread, runs on the main thread
/// at the next pump of the frame loop, so <c>await</c> inside components resumes on the main thread. While the
/// real-time loop waits for its next frame, work posted from other threads is pumped at once.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Host _host;
    private readonly object _lock = new();
    private readonly ManualResetEventSlim _postedElsewhere = new(false);
    private Queue<(SendOrPostCallback Callback, object? State)> _pending = new();
    private Queue<(SendOrPostCallback Callback, object? State)> _running = new();

    internal FrameSynchronizationContext(Host host)
    {
        _host = host;
    }

    /// <summary>Number of callbacks waiting for the next pump.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock)
        {
            _pending.Enqueue((d, state));
        }

        if (!_host.IsMainThread)
        {
            _postedElsewhere.Set();
        }
    }

    /// <summary>Runs the callback at once on the main thread; other threads would block, so they are refused.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!_host.IsMainThread)
        {
            throw new InvalidOperationException("Send is only allowed on the host's main thread; use Post.");
        }

        d(state);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for work posted from another thread since the last pump; true when some
    /// came.
    /// </summary>
    internal bool WaitForPostFromElsewhere(TimeSpan timeout)
    {
        if (timeout > TimeSpan.Zero && _postedElsewhere.Wait(timeout))
        {
            _postedElsewhere.Reset();
            return true;
        }

        return false;
    }

    /// <summary>Runs everything posted before this call; work posted meanwhile waits for the next pump.</summary>
    internal void Pump()
    {
        _postedElsewhere.Reset();
        lock (_lock)
        {
            (_pending, _running) = (_running, _pending);
        }

        while (_running.Count > 0)
        {
            var (callback, state) = _running.Dequeue();
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                _host.Console.LogException(e);
            }
        }
    }
}
