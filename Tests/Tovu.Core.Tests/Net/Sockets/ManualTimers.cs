/*
 * Gives tests control over timeouts without real waiting. Arming a timer stores its due time in
 * the shared list, and Advance moves the clock, takes out the timers that are due and then runs
 * their callbacks. Clock and list are touched only under the owner's lock.
 */
namespace Tovu.Core.Tests.Net.Sockets;

/// <summary>A clock whose timers fire only when the test advances it, on the test's thread.</summary>
public sealed class ManualTimers : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = DateTimeOffset.UnixEpoch;

    /// <summary>
    /// Counts armed timers only: one that has fired, been disarmed or been disposed is no longer in
    /// the list.
    /// </summary>
    public int ActiveCount
    {
        get
        {
            lock (_lock)
            {
                return _timers.Count;
            }
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    public override System.Threading.ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_lock)
        {
            _now += by;
            due = _timers.Where(t => t.DueAt <= _now).ToList();
            foreach (var timer in due)
            {
                _timers.Remove(timer);
            }
        }

        // Callbacks run after the lock is released, so other threads can use the clock meanwhile.
        // A timer re-armed by its callback waits for the next Advance, even with a zero due time.
        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimers owner, TimerCallback callback, object? state) : System.Threading.ITimer
    {
        public DateTimeOffset DueAt { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Only one-shot timers are supported; a period fails the test.
            Assert.Equal(Timeout.InfiniteTimeSpan, period);
            lock (owner._lock)
            {
                // Removing first keeps a re-armed timer from being listed twice.
                owner._timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    DueAt = owner._now + dueTime;
                    owner._timers.Add(this);
                }
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._lock)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
