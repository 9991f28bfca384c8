/*
 * Checks that timers, delays and cancellation timeouts created on the manual clock fire from moves
 * of that clock alone.
 */
namespace Tovu.Core.Tests.Support;

public sealed class ManualTimeProviderTests
{
    [Fact]
    public void One_move_fires_due_timers_in_due_order_and_a_periodic_one_once_per_period()
    {
        var clock = new ManualTimeProvider();
        var fired = new List<string>();
        using var late = clock.CreateTimer(_ => fired.Add("late@" + clock.GetUtcNow().Second), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var tick = clock.CreateTimer(_ => fired.Add("tick@" + clock.GetUtcNow().Second), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
        using var never = clock.CreateTimer(_ => fired.Add("never"), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        clock.Advance(TimeSpan.FromSeconds(5));

        // The periodic timer is due at 1, 3 and 5 seconds and the single one at 3, where it is
        // expected first. Each callback must see its own due time, not the final 5 seconds.
        Assert.Equal(["tick@1", "late@3", "tick@3", "tick@5"], fired);
        // Only the periodic timer is still active: the single one has fired and the last was never
        // scheduled.
        Assert.Equal(1, clock.ActiveTimerCount);
    }

    [Fact]
    public async Task Delays_and_cancellation_timeouts_run_on_it()
    {
        var clock = ManualTimeProvider.AtUnixMs(1_000);
        var delay = Task.Delay(TimeSpan.FromSeconds(10), clock);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20), clock);

        // From 1,000 ms the delay ends at 11,000 and the timeout at 21,000. This move reaches
        // 10,999, one millisecond short.
        clock.Advance(9_999);
        Assert.False(delay.IsCompleted);
        clock.Advance(1);
        await delay;
        Assert.False(cts.IsCancellationRequested);
        // Setting the time directly must trigger due timers just as Advance does.
        clock.SetUnixMs(21_000);
        Assert.True(cts.IsCancellationRequested);
    }
}
