/*
 * Checks, with a queue of one slot, that waiting reads start by priority and that a read which
 * throws does not block those behind it.
 */
namespace PackageSystem.Tests;

public sealed class BundleReadQueueTests
{
    [Fact]
    public async Task Waiting_reads_start_by_priority_then_in_order()
    {
        var queue = new BundleReadQueue(1);
        using var gate = new ManualResetEventSlim();
        var order = new List<string>();
        // Occupies the only slot until the gate opens, so the four reads below are all waiting
        // before any is picked. The time limit keeps a broken test from hanging.
        var first = queue.Enqueue(() => gate.Wait(TimeSpan.FromSeconds(10)), 0);
        var reads = new[] { ("low", 0), ("high", 100), ("mid", 50), ("high2", 100) }
            .Select(r => queue.Enqueue(
                () =>
                {
                    lock (order)
                    {
                        order.Add(r.Item1);
                    }

                    return r.Item1;
                },
                r.Item2))
            .ToList();
        gate.Set();
        await first;
        await Task.WhenAll(reads);
        // The two reads with priority 100 keep the order in which they were queued.
        Assert.Equal(new[] { "high", "high2", "mid", "low" }, order);
    }

    [Fact]
    public async Task A_failing_read_fails_its_task_and_frees_its_slot()
    {
        var queue = new BundleReadQueue(1);
        var failing = queue.Enqueue<int>(() => throw new IOException("disk"), 0);
        // With one slot, this read can run only after the failed one has given its slot back.
        var next = queue.Enqueue(() => 7, 0);
        Assert.Equal("disk", (await Assert.ThrowsAsync<IOException>(() => failing)).Message);
        Assert.Equal(7, await next);
    }
}
