/*
 * Checks that generated ids are nonzero and unique among those in use, for the plain generator,
 * the thread-safe one and the static IdUtils. Ids count upward and a returned id is not handed out
 * at once; it can come back only after the counter wraps. The threaded tests keep their own record
 * of live ids to detect duplicates. The last class checks the warning logged when many ids are
 * out.
 */
using System.Collections.Concurrent;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

public sealed class IdGeneratorTests
{
    [Fact]
    public void Ids_count_up_and_returned_ids_are_not_reused_early()
    {
        var ids = new CommonIdGenerator();

        Assert.Equal([1u, 2u, 3u], new[] { ids.GenerateId(), ids.GenerateId(), ids.GenerateId() });
        ids.ReturnId(2);
        // 99 was not issued, so returning it changes nothing: 1, 3 and 4 remain in use, hence the
        // count of 3.
        ids.ReturnId(99);
        Assert.Equal(4u, ids.GenerateId());
        Assert.Equal(3, ids.UsedCount);
    }

    /// <summary>
    /// Each row gives the last id issued and the ids in use. In the second, the counter wraps from
    /// the maximum to 0, which is skipped, then passes 1 and 2 and stops at 3.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue, new uint[0], 1u)]
    [InlineData(uint.MaxValue, new uint[] { 1, 2 }, 3u)]
    [InlineData(uint.MaxValue - 1, new uint[] { uint.MaxValue }, 1u)]
    [InlineData(uint.MaxValue - 1, new uint[] { uint.MaxValue, 1 }, 2u)]
    [InlineData(5, new uint[] { 6, 7 }, 8u)]
    public void Wrap_around_skips_zero_and_ids_in_use(uint lastId, uint[] used, uint expected)
    {
        var ids = new CommonIdGenerator(lastId, used);

        Assert.Equal(expected, ids.GenerateId());
    }

    [Fact]
    public void Uuids_are_32_lowercase_hex_version_4()
    {
        IIdGenerator[] generators = [new CommonIdGenerator(), new ThreadSafeIdGenerator()];
        var uuids = generators.Select(g => g.GenerateUUID()).Append(IdUtils.GenerateUUID()).ToList();

        // Twelve digits, the version digit 4 and nineteen more make 32.
        Assert.All(uuids, u => Assert.Matches("^[0-9a-f]{12}4[0-9a-f]{19}$", u));
        Assert.Equal(3, uuids.Distinct().Count());
    }

    [Fact]
    public void Thread_safe_generators_share_one_space_without_duplicates_under_threads()
    {
        var live = new ConcurrentDictionary<uint, int>();
        var duplicates = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            // Each thread has its own generator, so uniqueness holds only if the instances share
            // their state.
            var generator = new ThreadSafeIdGenerator();
            var mine = new List<uint>();
            for (var i = 0; i < 5000; i++)
            {
                var id = generator.GenerateId();
                // TryAdd fails when another thread still holds the same id.
                if (id == 0 || !live.TryAdd(id, 0))
                {
                    Interlocked.Increment(ref duplicates);
                }

                mine.Add(id);
                if (i % 3 == 0)
                {
                    // Give one back: removed from the live set before the generator may reissue it.
                    var back = mine[^1];
                    mine.RemoveAt(mine.Count - 1);
                    live.TryRemove(back, out var _);
                    generator.ReturnId(back);
                }
            }

            foreach (var id in mine)
            {
                // Same order as above: leave the live set first, or another thread could receive
                // the id and report a false duplicate.
                live.TryRemove(id, out var _);
                generator.ReturnId(id);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, duplicates);
    }

    [Fact]
    public void IdUtils_is_thread_safe()
    {
        var all = new ConcurrentBag<uint>();
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 2000; i++)
            {
                all.Add(IdUtils.GenerateId());
            }
        });

        // Nothing is returned before this check, since a reissued id would look like a duplicate;
        // the ids go back afterwards because IdUtils is shared.
        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (var id in all)
        {
            IdUtils.ReturnId(id);
        }
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class IdGeneratorWarningTests
{
    [Fact]
    public void Warns_on_every_call_while_50000_ids_are_out()
    {
        var ids = new CommonIdGenerator();
        // Stops one short of the limit, before the log capture begins.
        for (var i = 0; i < 49_999; i++)
        {
            ids.GenerateId();
        }

        using var log = new LogCapture();
        // This brings the count to 50,000 without a warning, because the check looks at the count
        // before the new id is added.
        ids.GenerateId();
        Assert.Empty(log.Entries);

        Assert.Equal(50_001u, ids.GenerateId());
        Assert.Equal(50_002u, ids.GenerateId());
        // 50,002 ids are out; three returns bring that to 49,999, so the next call is silent again
        // and only two warnings remain.
        ids.ReturnId(1);
        ids.ReturnId(2);
        ids.ReturnId(3);
        Assert.Equal(50_003u, ids.GenerateId());

        Assert.Equal(
            ["CommonIdGenerator used id count >= 50000, now: 50000", "CommonIdGenerator used id count >= 50000, now: 50001"],
            log.Texts(ELogLevel.Warning));
    }
}
