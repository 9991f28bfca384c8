/*
 * Enqueue starts a read at once while fewer than the limit are running, and otherwise parks it.
 * Each read that ends, well or not, calls Next to start a waiting one. The count and the queue
 * change only under the lock, while the reads run outside it.
 */
namespace PackageSystem;

/// <summary>Runs bundle reads on the thread pool, a few at a time; waiting reads start by priority, then in order.</summary>
internal sealed class BundleReadQueue
{
    private readonly object _lock = new();
    private readonly PriorityQueue<Action, (int, long)> _waiting = new();
    private readonly int _limit;
    private int _running;
    private long _sequence;

    public BundleReadQueue(int limit) => _limit = limit;

    public Task<T> Enqueue<T>(Func<T> read, int priority)
    {
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                completion.SetResult(read());
            }
            catch (Exception e)
            {
                completion.SetException(e);
            }
            finally
            {
                Next();
            }
        }

        lock (_lock)
        {
            if (_running < _limit)
            {
                _running++;
                Task.Run(Run);
            }
            else
            {
                // The smallest key leaves first, so priority 5 (-5) goes before 1 (-1); the
                // sequence number keeps equal priorities in arrival order.
                _waiting.Enqueue(Run, (-priority, _sequence++));
            }
        }

        return completion.Task;
    }

    private void Next()
    {
        lock (_lock)
        {
            if (_waiting.TryDequeue(out var next, out _))
            {
                // The finished read hands its slot over, so the running count stays as it is.
                Task.Run(next);
            }
            else
            {
                _running--;
            }
        }
    }
}
