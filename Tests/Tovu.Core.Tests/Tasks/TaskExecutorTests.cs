/*
 * Checks how TaskExecutor runs a list of ITask steps: their order, the callbacks around each one,
 * the log lines, and what ends a run early. Each test builds an executor, adds Step, FailingStep
 * or ThrowingStep objects and awaits Run. The steps write a label into the shared _runs list as
 * they start, so comparing that list shows which steps ran and in what order. LogCapture gathers
 * the log text, which is process-wide, hence the global state collection.
 */
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class TaskExecutorTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this list starts empty; a test
    /// that runs its executor twice must clear it in between.
    /// </summary>
    private readonly List<string> _runs = [];

    public void Dispose() => _log.Dispose();

    private sealed class Step(int order, List<string> runs, Func<Task<bool>>? body = null, string? name = null) : ITask
    {
        public int Order { get; } = order;

        public Task<bool> Run()
        {
            // The label is recorded before the body is invoked, so a step whose body is still
            // waiting already shows up in the list.
            runs.Add(name ?? Order.ToString());
            return body?.Invoke() ?? Task.FromResult(true);
        }
    }

    private sealed class FailingStep(List<string> runs) : ITask
    {
        public int Order => 20;

        public Task<bool> Run()
        {
            runs.Add("fail");
            return Task.FromResult(false);
        }
    }

    private sealed class ThrowingStep : ITask
    {
        public int Order => 5;

        public Task<bool> Run() => throw new InvalidOperationException("step broke");
    }

    [Fact]
    public async Task Sorts_by_order_unless_told_not_to()
    {
        var executor = new TaskExecutor();
        foreach (var order in new[] { 20, 10, 60, -5 })
        {
            executor.AddTask(new Step(order, _runs));
        }

        // Passing false keeps the order of insertion. The second run on the same executor sorts,
        // which also shows that tasks stay in the executor after a run.
        Assert.True(await executor.Run(false));
        Assert.Equal(["20", "10", "60", "-5"], _runs);
        _runs.Clear();
        Assert.True(await executor.Run());
        Assert.Equal(["-5", "10", "20", "60"], _runs);
    }

    [Fact]
    public async Task Observers_see_each_step_and_the_chain_stops_at_false()
    {
        var executor = new TaskExecutor();
        var before = new List<(int, int, Type)>();
        var after = new List<(int, int, Type, bool)>();
        executor.BeforeDoActionCallback = (i, n, t) => before.Add((i, n, t));
        executor.AfterDoActionCallback = (i, n, t, r) => after.Add((i, n, t, r));
        executor.AddTask(new Step(10, _runs));
        executor.AddTask(new FailingStep(_runs));
        executor.AddTask(new Step(30, _runs));

        Assert.False(await executor.Run());

        // FailingStep has order 20, so it sits between 10 and 30; its false result ends the run
        // before step 30 starts.
        Assert.Equal(["10", "fail"], _runs);
        // The callbacks get a zero-based index and the total of 3, which still counts the step
        // that is not reached. The failing step gets its after callback too, with false as the
        // result.
        Assert.Equal([(0, 3, typeof(Step)), (1, 3, typeof(FailingStep))], before);
        Assert.Equal([(0, 3, typeof(Step), true), (1, 3, typeof(FailingStep), false)], after);
        Assert.Equal(
            ["[Tovu.Core] Begin Run Task: Step", "[Tovu.Core] Run Task Completed: Step, Result: True",
             "[Tovu.Core] Begin Run Task: FailingStep", "[Tovu.Core] Run Task Completed: FailingStep, Result: False"],
            _log.Texts(ELogLevel.Info));
        Assert.Equal(["[Tovu.Core] Run Task FailingStep Failed"], _log.Texts(ELogLevel.Error));
    }

    [Fact]
    public async Task Steps_run_strictly_one_after_another()
    {
        var gate = new TaskCompletionSource<bool>();
        var executor = new TaskExecutor();
        executor.AddTask(new Step(1, _runs, () => gate.Task));
        executor.AddTask(new Step(2, _runs));

        var run = executor.Run();
        // Run executes synchronously up to the first unfinished await, so step 1 is already
        // recorded when the call returns, while step 2 has to wait for the gate.
        Assert.Equal(["1"], _runs);
        Assert.False(run.IsCompleted);

        gate.SetResult(true);
        Assert.True(await run);
        Assert.Equal(["1", "2"], _runs);
    }

    [Fact]
    public async Task A_task_appended_while_running_is_run()
    {
        var executor = new TaskExecutor();
        executor.AddTask(new Step(1, _runs, () =>
        {
            // The new step has order 0, lower than the running step's 1, yet it runs afterwards: a
            // task added during a run goes to the end and is not sorted in.
            executor.AddTask(new Step(0, _runs, name: "appended"));
            return Task.FromResult(true);
        }));
        var counts = new List<int>();
        executor.BeforeDoActionCallback = (_, n, _) => counts.Add(n);

        Assert.True(await executor.Run());
        Assert.Equal(["1", "appended"], _runs);
        // The total is read again for each step, so it is 1 before the first step and 2 once the
        // extra one has been added.
        Assert.Equal([1, 2], counts);
    }

    [Fact]
    public async Task Empty_executor_succeeds_without_observers()
    {
        // The callback throws if it is called, so a successful run on an empty list proves that it
        // was not.
        var executor = new TaskExecutor { BeforeDoActionCallback = (_, _, _) => throw new InvalidOperationException() };

        Assert.True(await executor.Run());
        executor.AddTask(new Step(1, _runs));
        executor.Clear();
        Assert.True(await executor.Run());
    }

    [Fact]
    public async Task Nested_executor_has_order_zero_and_sorts_its_own_tasks()
    {
        var inner = new TaskExecutor();
        inner.AddTask(new Step(2, _runs, name: "inner 2"));
        inner.AddTask(new Step(1, _runs, name: "inner 1"));
        var outer = new TaskExecutor();
        outer.AddTask(new Step(5, _runs, name: "outer 5"));
        // An executor is itself a task. Its order of zero places it between -1 and 5, and both
        // inner steps finish before the outer list goes on.
        outer.AddTask(inner);
        outer.AddTask(new Step(-1, _runs, name: "outer -1"));

        Assert.Equal(ITask.NoOrder, inner.Order);
        Assert.True(await outer.Run());
        Assert.Equal(["outer -1", "inner 1", "inner 2", "outer 5"], _runs);
    }

    [Fact]
    public async Task A_throwing_task_fails_the_run_without_the_failure_line()
    {
        var executor = new TaskExecutor();
        // Order 5 puts the throwing step ahead of step 10, so an empty _runs shows that the
        // exception ended the run.
        executor.AddTask(new ThrowingStep());
        executor.AddTask(new Step(10, _runs));

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => executor.Run());

        Assert.Equal("step broke", e.Message);
        Assert.Empty(_runs);
        // The error line belongs to a step that returns false; an exception reaches the caller
        // without it.
        Assert.Empty(_log.Texts(ELogLevel.Error));
    }

    [Fact]
    public async Task A_throwing_observer_fails_the_run()
    {
        var executor = new TaskExecutor { AfterDoActionCallback = (_, _, _, _) => throw new InvalidOperationException("observer") };
        executor.AddTask(new Step(1, _runs));
        executor.AddTask(new Step(2, _runs));

        await Assert.ThrowsAsync<InvalidOperationException>(() => executor.Run());
        // The observer throws after step 1 has completed, so step 1 is recorded and step 2 does
        // not start.
        Assert.Equal(["1"], _runs);
    }

    [Fact]
    public async Task Continuations_resume_on_the_callers_context()
    {
        using var context = new QueueSynchronizationContext();
        // This option keeps SetResult from running continuations inline on the thread that
        // completes the gate.
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var threads = new List<int>();
        var executor = new TaskExecutor { AfterDoActionCallback = (_, _, _, _) => threads.Add(Environment.CurrentManagedThreadId) };
        executor.AddTask(new Step(1, _runs, () => gate.Task));

        var run = context.Run(() => executor.Run());
        // The gate is opened from a pool thread, so if the executor dropped the captured context,
        // the after callback would not record the context's thread id.
        _ = Task.Run(() => gate.SetResult(true));
        var result = await run;

        Assert.True(result);
        Assert.Equal([context.ThreadId], threads);
    }
}
