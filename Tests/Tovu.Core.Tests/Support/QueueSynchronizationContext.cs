/*
 * Runs asynchronous code on one dedicated thread, so tests can check which thread continuations
 * return to. Post queues callbacks, the loop executes them, and Run starts a whole async function
 * there and reports its outcome through a task.
 */
using System.Collections.Concurrent;

namespace Tovu.Core.Tests.Support;

/// <summary>A single dedicated thread that runs posted continuations in order, like a main thread.</summary>
public sealed class QueueSynchronizationContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;

    public QueueSynchronizationContext()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Starts <paramref name="start"/> on the context's thread and hands back its task.</summary>
    public Task<T> Run<T>(Func<Task<T>> start)
    {
        // Without this option the caller's continuation could run on the context's thread, inside
        // SetResult.
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // This lambda becomes async void, so nobody could await its failure; the catch hands every
        // exception to the returned task instead.
        Post(async _ =>
        {
            try
            {
                result.SetResult(await start());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        }, null);
        return result.Task;
    }

    /// <summary>
    /// Callbacks already queued still run and then the loop ends; a later Post raises
    /// InvalidOperationException.
    /// </summary>
    public void Dispose() => _queue.CompleteAdding();

    private void Loop()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }
}
