/*
 * Checks when and in what order ScheduleService, DelayTaskService, RetryTaskService and
 * MainThreadTaskService run their callbacks. Host time moves only when the harness steps a frame,
 * so a test can stop just before a due time and then just after it. Callbacks mostly append to
 * _calls, and the test compares that list after each step. CreateServices builds the three
 * services that depend on one another, while the queue tests create their module alone.
 */
using GameHost;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Services;

[Collection(nameof(EngineCollection))]
public sealed class SchedulingTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start();
    /// <summary>
    /// A plain list without a lock: it relies on callbacks running on the test's thread, which is
    /// also the host's main thread.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Fact]
    public void Dependent_services_need_their_base()
    {
        // Nothing has been created yet, so each service fails on its direct dependency; the retry
        // service names the delay service, not the schedule behind it.
        var delay = Assert.Throws<InvalidOperationException>(() => Engine.CreateModule<DelayTaskService>());
        Assert.Equal("DelayTaskService depends on ScheduleService", delay.Message);

        var retry = Assert.Throws<InvalidOperationException>(() => Engine.CreateModule<RetryTaskService>());
        Assert.Equal("RetryTaskService depends on DelayTaskService", retry.Message);
    }

    [Fact]
    public void Periodic_task_runs_on_the_next_tick_then_at_most_once_per_frame()
    {
        var schedule = CreateServices().Schedule;
        // First delay 0, then a period of 500 ms. Even a zero delay waits for a frame, so the list
        // is still empty after the call.
        schedule.AddTask(0, 500, () => _calls.Add("tick"));
        Assert.Empty(_calls);

        _harness.Frame(0.1);
        Assert.Single(_calls);

        // 0.3 s after the first run is short of the period; the next frame makes it 0.6 s and
        // brings the second run.
        _harness.Frame(0.3);
        Assert.Single(_calls);

        _harness.Frame(0.3);
        Assert.Equal(2, _calls.Count);

        // A long frame does not catch up missed periods.
        _harness.Frame(2.0);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void Cancelled_task_does_not_run()
    {
        var schedule = CreateServices().Schedule;
        var id = schedule.AddTask(100, 0, () => _calls.Add("cancelled"));
        // Due at the same moment as the cancelled task, so it proves that the frame did reach the
        // due time.
        schedule.AddTask(100, 0, () => _calls.Add("kept"));

        schedule.CancelTask(id);
        _harness.Frame(0.2);

        Assert.Equal(["kept"], _calls);
    }

    /// <summary>
    /// For example, 1.5 s becomes 1500 ms: silent at 1490, run at 1500. 0.7f is stored as slightly
    /// less than 0.7, so plain truncation would give 699 ms and fire too early at 0.699. 0.0004 s
    /// comes to 0 ms and a negative delay counts as due, so both run in a frame of zero length.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.49, 1.5)]
    [InlineData(0.0004f, 0, 0)]
    [InlineData(-3f, 0, 0)]
    [InlineData(0.25f, 0.249, 0.25)]
    [InlineData(0.7f, 0.699, 0.7)]
    [InlineData(2.3f, 2.299, 2.31)]
    public void Delay_converts_seconds_to_whole_milliseconds(float delay, double notYet, double due)
    {
        var services = CreateServices();
        services.Delay.AddTask(delay, () => _calls.Add("due"));

        if (notYet > 0)
        {
            _harness.Frame(notYet);
            Assert.Empty(_calls);
            // Moves just the remainder, so the two frames add up to the due time.
            _harness.Frame(due - notYet);
        }
        else
        {
            _harness.Frame(due);
        }

        Assert.Equal(["due"], _calls);
    }

    [Fact]
    public void Delay_can_be_cancelled()
    {
        var services = CreateServices();
        var id = services.Delay.AddTask(1, () => _calls.Add("due"));

        services.Delay.CancelTask(id);
        _harness.Frame(2);

        Assert.Empty(_calls);
    }

    [Fact]
    public void Throwing_scheduled_callback_does_not_stop_the_others()
    {
        var schedule = CreateServices().Schedule;
        // Added before the good task and due in the same frame, so the good one runs only if the
        // exception is caught per task.
        schedule.AddTask(0, 0, () => throw new InvalidOperationException("boom"));
        schedule.AddTask(0, 0, () => _calls.Add("ran"));

        _harness.Frame();

        Assert.Equal(["ran"], _calls);
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Error && m.Text.Contains("Timer tick catch exception"));
    }

    [Fact]
    public void Retry_makes_budget_plus_one_attempts_then_reports_failure_once()
    {
        var retry = CreateServices().Retry;
        var failures = 0;
        // A budget of 2 means three attempts. The first runs inside AddTask; the second comes at
        // 1.1 s and the third at 2.2 s, since each delay starts when the attempt before it has
        // failed.
        retry.AddTask(2, 1f, () =>
        {
            _calls.Add("attempt");
            return Task.FromResult(false);
        }, () => failures++);

        Assert.Single(_calls);
        _harness.Frame(0.9);
        Assert.Single(_calls);
        _harness.Frame(0.2);
        Assert.Equal(2, _calls.Count);
        _harness.Frame(1.1);
        Assert.Equal(3, _calls.Count);
        Assert.Equal(1, failures);

        // Well past another delay: after the failure report the chain is over.
        _harness.Frame(5);
        Assert.Equal(3, _calls.Count);
        Assert.Equal(1, failures);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Zero_or_odd_negative_budget_means_one_attempt(int budget)
    {
        var retry = CreateServices().Retry;
        var failures = 0;
        retry.AddTask(budget, 1f, () =>
        {
            _calls.Add("attempt");
            return Task.FromResult(false);
        }, () => failures++);

        _harness.Frame(3);

        Assert.Single(_calls);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void Endless_retry_stops_only_on_success()
    {
        var retry = CreateServices().Retry;
        var attempts = 0;
        // The sixth attempt succeeds. One runs in AddTask and one in each 0.6 s frame, so five
        // frames reach it and the other five show that success ends the chain.
        retry.AddTask(-1, 0.5f, () => Task.FromResult(++attempts == 6), () => _calls.Add("failed"));

        for (var i = 0; i < 10; i++)
        {
            _harness.Frame(0.6);
        }

        Assert.Equal(6, attempts);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Retry_awaits_an_asynchronous_attempt_on_the_main_thread()
    {
        var retry = CreateServices().Retry;
        // Without this option, SetResult could run the waiting code inline on the pool thread that
        // calls it.
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var attempts = 0;
        // The host's context must be current when the attempt starts, because its await captures
        // that context to get back to the main thread.
        _harness.InContext(() => retry.AddTask(1, 1f, async () =>
        {
            attempts++;
            if (attempts == 1)
            {
                return await gate.Task;
            }

            _calls.Add(_harness.IsMainThread ? "main" : "other");
            return true;
        }, () => _calls.Add("failed")));

        _harness.RunUntil(Task.Run(() => gate.SetResult(false)));
        // Lets the resumed attempt return false and schedule its retry; the next frame then passes
        // the 1 s delay.
        _harness.Frame(0.1);
        _harness.Frame(1.0);
        _harness.Frame(0.1);

        Assert.Equal(2, attempts);
        Assert.Equal(["main"], _calls);
    }

    [Fact]
    public void Throwing_attempt_ends_the_chain_without_failure_callback()
    {
        var retry = CreateServices().Retry;
        var attempts = 0;
        // Throwing is not the same as returning false: despite a budget of 3 there is no retry and
        // no failure callback, just a logged exception.
        retry.AddTask(3, 0.5f, () =>
        {
            attempts++;
            throw new InvalidOperationException("attempt broke");
        }, () => _calls.Add("failed"));

        _harness.Frame(2);

        Assert.Equal(1, attempts);
        Assert.Empty(_calls);
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Exception && m.Text.Contains("attempt broke"));
    }

    [Fact]
    public void Worker_actions_run_on_the_main_thread_in_queueing_order()
    {
        var queue = Engine.CreateModule<MainThreadTaskService>();
        Assert.True(queue.IsMainThread());

        var onWorker = true;
        var worker = new Thread(() =>
        {
            onWorker = !queue.IsMainThread();
            queue.AddTask(() => _calls.Add("worker 1 " + queue.IsMainThread()));
            queue.AddTask(() => _calls.Add("worker 2 " + queue.IsMainThread()));
        });
        worker.Start();
        // Joining first fixes the queue order: both worker actions are in before the main thread
        // adds its own.
        worker.Join();
        Assert.True(onWorker);
        // Adding from the main thread queues as well; the action does not run inside the call.
        queue.AddTask(() => _calls.Add("main"));
        Assert.Empty(_calls);

        _harness.Frame();

        Assert.Equal(["worker 1 True", "worker 2 True", "main"], _calls);
    }

    [Fact]
    public void Action_queued_during_the_drain_runs_next_frame_and_faults_are_isolated()
    {
        var queue = Engine.CreateModule<MainThreadTaskService>();
        // The inner action is added while the queue is being drained, so it waits for the next
        // frame. An action that queues itself again therefore cannot hold up a frame.
        queue.AddTask(() => queue.AddTask(() => _calls.Add("second")));
        queue.AddTask(() => throw new InvalidOperationException("action broke"));
        queue.AddTask(() => _calls.Add("first"));

        _harness.Frame();
        Assert.Equal(["first"], _calls);
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Exception && m.Text.Contains("action broke"));

        _harness.Frame();
        Assert.Equal(["first", "second"], _calls);
    }

    [Fact]
    public void Many_workers_lose_no_action()
    {
        var queue = Engine.CreateModule<MainThreadTaskService>();
        var count = 0;
        var workers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // The increment needs no lock because the actions run on the main thread; it is
                // AddTask that the eight threads call at the same time. 8 times 1000 gives 8000,
                // all drained in one frame.
                queue.AddTask(() => count++);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        _harness.Frame();

        Assert.Equal(8000, count);
    }

    /// <summary>
    /// The order is required: the delay service needs the schedule service and the retry service
    /// needs the delay service, or creation throws.
    /// </summary>
    private (ScheduleService Schedule, DelayTaskService Delay, RetryTaskService Retry) CreateServices()
    {
        var schedule = Engine.CreateModule<ScheduleService>();
        var delay = Engine.CreateModule<DelayTaskService>();
        var retry = Engine.CreateModule<RetryTaskService>();
        return (schedule, delay, retry);
    }
}
