/*
 * Checks when Timer runs its callbacks, using a clock that moves only when a test sets it. The
 * constructor installs that clock in the static TimeUtils and sets server time to Start, so a
 * task's due time and a tick's offset share one base. Tests add tasks, call TickAt to move the
 * clock and tick once, then look at _runs. As TimeUtils and the log are shared by the process, the
 * class belongs to the global state collection.
 */
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// Base time in Unix milliseconds; due times and tick offsets are given relative to it.
    /// </summary>
    private const long Start = 1_700_000_000_000;

    private readonly LogCapture _log = new();
    private readonly ManualTimeProvider _clock = ManualTimeProvider.AtUnixMs(Start);
    private readonly Timer _timer = new();
    private readonly List<string> _runs = [];

    public TimerTests()
    {
        // The clock has to be in place before the server time is set, so that the adjustment is
        // worked out against the manual clock and comes to zero.
        TimeUtils.TimeProvider = _clock;
        TimeUtils.UpdateServerTime(Start);
    }

    public void Dispose() => _log.Dispose();

    private void TickAt(long offsetMs)
    {
        // The clock moves before the tick, because Tick takes the current time from TimeUtils. The
        // same offset may be used twice to tick without time passing.
        _clock.SetUnixMs(Start + offsetMs);
        _timer.Tick();
    }

    [Fact]
    public void Due_tasks_run_in_time_then_id_order()
    {
        // Added first but due last among the tasks that run, so insertion order alone would fail
        // the test. The two tasks due at 10 are then ordered by id.
        _timer.AddTask(Start + 20, 0, () => _runs.Add("late"));
        var a = _timer.AddTask(Start + 10, 0, () => _runs.Add("a"));
        var b = _timer.AddTask(Start + 10, 0, () => _runs.Add("b"));
        _timer.AddTask(Start + 30, 0, () => _runs.Add("future"));

        TickAt(9);
        Assert.Empty(_runs);
        TickAt(25);

        Assert.True(a < b);
        Assert.Equal(["a", "b", "late"], _runs);
    }

    [Fact]
    public void Past_start_time_runs_on_the_next_tick_once()
    {
        _timer.AddTask(Start - 5000, 0, () => _runs.Add("past"));

        TickAt(0);
        TickAt(1);

        Assert.Equal(["past"], _runs);
    }

    [Fact]
    public void Interval_is_counted_from_the_tick_and_misses_are_not_caught_up()
    {
        var ticks = new List<long>();
        _timer.AddTask(Start, 1000, () => ticks.Add(TimeUtils.NowMs() - Start));

        foreach (var at in new long[] { 0, 1500, 1600, 2499, 2600, 3599, 3600, 9000 })
        {
            TickAt(at);
        }

        // Each run sets the next due time to the tick time plus 1000. The run at 1500 makes 2500
        // due, so 1600 and 2499 do nothing and 2600 runs; then 3600 is due, so 3599 is too early.
        // At 9000 the missed intervals give one run, not several.
        Assert.Equal([0L, 1500, 2600, 3600, 9000], ticks);
    }

    [Fact]
    public void Timer_follows_server_time_adjustment()
    {
        _timer.AddTask(Start + 10_000, 0, () => _runs.Add("due"));
        // Server time is now 5000 ms ahead of the clock, so a task due at +10,000 runs when the
        // clock itself reads +5000, and not at +4999.
        TimeUtils.UpdateServerTime(Start + 5000);

        _clock.SetUnixMs(Start + 4999);
        _timer.Tick();
        Assert.Empty(_runs);
        _clock.SetUnixMs(Start + 5000);
        _timer.Tick();
        Assert.Equal(["due"], _runs);
    }

    [Fact]
    public void Cancel_before_due_stops_the_task_and_unknown_ids_are_ignored()
    {
        var once = _timer.AddTask(Start + 10, 0, () => _runs.Add("once"));
        var repeat = _timer.AddTask(Start + 10, 100, () => _runs.Add("repeat"));
        _timer.CancelTask(once);
        _timer.CancelTask(repeat);
        // Ids that were not handed out, zero included, are ignored without an exception.
        _timer.CancelTask(12345);
        _timer.CancelTask(0);

        TickAt(10);
        TickAt(500);

        Assert.Empty(_runs);
    }

    [Fact]
    public void Cancelled_ids_stay_reserved_until_purged()
    {
        var ids = new List<uint>();
        var first = _timer.AddTask(Start + 1000, 0, () => { });
        _timer.CancelTask(first);
        ids.Add(_timer.AddTask(Start + 1, 0, () => { }));
        TickAt(1);
        // This tick passes the cancelled task's due time, so the ids are compared both while its
        // time lies ahead and after it has gone by.
        TickAt(1000);
        ids.Add(_timer.AddTask(Start + 2000, 0, () => { }));

        Assert.DoesNotContain(first, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Cancelling_a_collected_task_does_not_stop_this_tick()
    {
        uint second = 0;
        _timer.AddTask(Start, 0, () =>
        {
            _runs.Add("first");
            // The variable is read when the callback runs, after it has received the real id. By
            // then the tick has already collected both due tasks, so the cancellation comes too
            // late to stop the second one.
            _timer.CancelTask(second);
        });
        second = _timer.AddTask(Start, 0, () => _runs.Add("second"));

        TickAt(0);

        Assert.Equal(["first", "second"], _runs);
    }

    [Fact]
    public void Repeating_task_cancelled_from_its_callback_runs_no_more()
    {
        // Declared before the call so that the callback can capture it; the id is assigned before
        // the first tick.
        uint id = 0;
        id = _timer.AddTask(Start, 100, () =>
        {
            _runs.Add("r");
            _timer.CancelTask(id);
        });

        TickAt(0);
        TickAt(100);
        TickAt(200);

        Assert.Equal(["r"], _runs);
    }

    [Fact]
    public void Task_added_during_a_tick_runs_on_the_next_tick()
    {
        _timer.AddTask(Start, 0, () =>
        {
            _runs.Add("outer");
            // Although already overdue when added, the inner task waits for the next tick, so a
            // callback that adds due tasks cannot keep one tick running for ever.
            _timer.AddTask(Start - 1, 0, () => _runs.Add("inner"));
        });

        TickAt(0);
        Assert.Equal(["outer"], _runs);
        TickAt(0);
        Assert.Equal(["outer", "inner"], _runs);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_others_go_on()
    {
        var boom = new InvalidOperationException("boom");
        _timer.AddTask(Start, 50, () =>
        {
            _runs.Add("thrower");
            throw boom;
        });
        _timer.AddTask(Start, 0, () => _runs.Add("next"));

        TickAt(0);
        TickAt(50);

        // The exception neither stops the next task in the same tick nor ends the repetition: the
        // thrower is due again at 50.
        Assert.Equal(["thrower", "next", "thrower"], _runs);
        var logged = _log.Texts(ELogLevel.Exception);
        Assert.Equal(2, logged.Count);
        Assert.StartsWith("Timer tick catch exception" + boom, logged[0]);
    }

    [Fact]
    public void Warns_above_9999_live_tasks_without_refusing()
    {
        for (var i = 0; i < 10_001; i++)
        {
            _timer.AddTask(Start + 1, 0, () => { });
        }

        // The count includes the task just added, so the 10,000th and 10,001st additions warn and
        // the 9,999 before them do not.
        Assert.Equal(
            ["Timer total count >= 10000, now _timerDict: 10000, _timerQueue: 10000", "Timer total count >= 10000, now _timerDict: 10001, _timerQueue: 10001"],
            _log.Texts(ELogLevel.Warning));
        var count = 0;
        _timer.AddTask(Start + 1, 0, () => count++);
        // The task added above the limit still runs, so the warning does not turn tasks away.
        TickAt(1);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Null_callback_is_refused()
    {
        // The null is refused when the task is added, not later when it would be due.
        Assert.Throws<ArgumentNullException>(() => _timer.AddTask(Start, 0, null!));
    }
}
