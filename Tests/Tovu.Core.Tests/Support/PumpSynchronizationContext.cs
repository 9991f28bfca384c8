using System.Collections.Concurrent;

namespace Tovu.Core.Tests.Support;

/// <summary>Runs posted actions one after another on its own thread, like a main thread, and counts them.</summary>
public sealed class PumpSynchronizationContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;
    private int _posted;

    public PumpSynchronizationContext()
    {
        // A background thread does not keep the test process alive if the context is never
        // disposed.
        _thread = new Thread(Run) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int PostedCount => Volatile.Read(ref _posted);

    public int ThreadId => _thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        // Counted on queueing, so PostedCount may include callbacks that have not run yet.
        Interlocked.Increment(ref _posted);
        _queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public void Dispose() => _queue.CompleteAdding();

    private void Run()
    {
        // With the context installed on its own thread, an await inside a callback posts its
        // continuation back here.
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }
}
