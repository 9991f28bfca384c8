using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

public sealed class CollectionsTests
{
    /// <summary>
    /// Counts its constructions in a static field that is not reset, so only one test may use this
    /// type as a singleton.
    /// </summary>
    private sealed class Counted
    {
        private static int _created;

        public Counted()
        {
            Interlocked.Increment(ref _created);
            // Makes construction slow, which widens the window in which two threads could each
            // build an instance.
            Thread.Sleep(1);
        }

        public static int Created => Volatile.Read(ref _created);
    }

    private sealed class Fresh
    {
        /// <summary>
        /// A new identifier per instance tells a rebuilt singleton from the earlier one.
        /// </summary>
        public Guid Id { get; } = Guid.NewGuid();
    }

    private sealed class Box
    {
        public int Value { get; set; }
    }

    /// <summary>
    /// Both repetition and inheritance are allowed, so the lookup test can show which attribute is
    /// picked and that a base class's is ignored.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
    private sealed class TagAttribute(string name) : Attribute
    {
        public string Name { get; } = name;
    }

    [Tag("first")]
    [Tag("second")]
    private class Tagged;

    private sealed class DerivedTagged : Tagged;

    /// <summary>
    /// Gives one method per outcome of a reflected call. They are public because GetMethod with
    /// only a name finds public methods.
    /// </summary>
    public static class AsyncSamples
    {
        public static async Task<int> AddLater(int a, int b)
        {
            await Task.Yield();
            return a + b;
        }

        public static async Task Nothing() => await Task.Yield();

        public static async Task<int> Fails()
        {
            await Task.Yield();
            throw new InvalidOperationException("async fault");
        }

        /// <summary>
        /// Throws before any task exists, unlike Fails, whose exception is stored in the task it
        /// returns.
        /// </summary>
        public static Task<int> ThrowsAtOnce() => throw new ArgumentException("sync fault");

        public static int NotAsync() => 1;
    }

    [Fact]
    public void Pool_creates_when_empty_and_reuses_returned_items()
    {
        var created = 0;
        var pool = new ObjectPool<Box>(() =>
        {
            created++;
            return new Box();
        });

        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(2, created);
        Assert.NotSame(a, b);

        a.Value = 7;
        pool.Return(a);
        var again = pool.Get();
        Assert.Same(a, again);
        // The value 7 survives the round trip, so the pool does not reset items; a borrower must
        // expect old state.
        Assert.Equal(7, again.Value);
        Assert.Equal(2, created);
    }

    [Fact]
    public void Pool_is_safe_across_threads()
    {
        var pool = new ObjectPool<Box>(() => new Box());
        // Value++ is not atomic, so if two threads held the same box, increments could be lost and
        // the sum would fall below 1000.
        Parallel.For(0, 1000, _ =>
        {
            var item = pool.Get();
            item.Value++;
            pool.Return(item);
        });

        var drained = new HashSet<Box>();
        Box next;
        // Used boxes hold at least 1, so a zero means the pool is empty and has just created a
        // box. That last box joins the set but adds nothing to the sum; a repeated box would also
        // end the loop.
        while (drained.Add(next = pool.Get()) && next.Value > 0)
        {
        }

        Assert.Equal(1000, drained.Sum(b => b.Value));
    }

    [Fact]
    public void Singleton_is_created_once_under_threads_and_Rlease_starts_over()
    {
        // Each iteration writes its own slot, so the array needs no lock.
        var seen = new Counted[16];
        Parallel.For(0, 16, i => seen[i] = Singleton<Counted>.Instance);

        Assert.Equal(1, Counted.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));

        var first = Singleton<Fresh>.Instance;
        Assert.Same(first, Singleton<Fresh>.Instance);
        Singleton<Fresh>.Rlease();
        // After Rlease the next access builds a new instance, while the old reference in first
        // stays usable.
        Assert.NotEqual(first.Id, Singleton<Fresh>.Instance.Id);
    }

    [Fact]
    public void Map_of_lists()
    {
        var dic = new Dictionary<string, List<int>>();
        DictionaryUtils.Add(dic, "a", 1);
        DictionaryUtils.Add(dic, "a", 2);
        DictionaryUtils.AddRange(dic, "a", [2, 3]);
        DictionaryUtils.AddRange(dic, "b", [9]);

        // Neither Add nor AddRange drops duplicates, so 2 is present twice and the Remove below
        // takes out just one of them.
        Assert.Equal([1, 2, 2, 3], dic["a"]);
        Assert.True(DictionaryUtils.Remove(dic, "a", 2));
        Assert.Equal([1, 2, 3], dic["a"]);
        // False means the list exists but lacks the value; an absent key counts as success and
        // creates no entry.
        Assert.False(DictionaryUtils.Remove(dic, "a", 42));
        Assert.True(DictionaryUtils.Remove(dic, "none", 1));
        Assert.True(DictionaryUtils.Remove(dic, "b", 9));
        // Removing the last value leaves an empty list under its key.
        Assert.Empty(dic["b"]);
        Assert.False(dic.ContainsKey("none"));
    }

    [Fact]
    public void Map_of_maps()
    {
        var lists = new Dictionary<string, Dictionary<int, List<string>>>();
        DictionaryUtils.Add(lists, "x", 1, "p");
        DictionaryUtils.Add(lists, "x", 1, "q");
        Assert.Equal(["p", "q"], lists["x"][1]);

        var dic = new Dictionary<string, Dictionary<int, string>>();
        Assert.True(DictionaryUtils.Add(dic, "x", 1, "one"));
        // Add refuses an inner key that is taken and keeps "one", while Set below overwrites it
        // and creates the missing outer entry "y".
        Assert.False(DictionaryUtils.Add(dic, "x", 1, "uno"));
        Assert.Equal("one", DictionaryUtils.Find(dic, "x", 1));
        DictionaryUtils.Set(dic, "x", 1, "uno");
        DictionaryUtils.Set(dic, "y", 2, "two");
        Assert.Equal("uno", DictionaryUtils.Find(dic, "x", 1));
        Assert.Equal("two", DictionaryUtils.Find(dic, "y", 2));

        Assert.Null(DictionaryUtils.Find(dic, "missing", 1));
        // Find must not create the outer entry it failed to find.
        Assert.False(dic.ContainsKey("missing"));
        Assert.Null(DictionaryUtils.Find(dic, "x", 99));

        Assert.True(DictionaryUtils.Remove(dic, "x", 1));
        // A missing inner key gives false but a missing outer key gives true, the same split as in
        // the map of lists.
        Assert.False(DictionaryUtils.Remove(dic, "x", 1));
        Assert.True(DictionaryUtils.Remove(dic, "missing", 1));
        Assert.Empty(dic["x"]);
    }

    [Fact]
    public void Dictionary_extensions()
    {
        // The comparer ignores case, so the lookups by "A" on both clones also prove that Clone
        // carries the comparer over.
        var dic = new Dictionary<string, Box>(StringComparer.OrdinalIgnoreCase) { ["a"] = new Box { Value = 1 } };

        Assert.Equal(1, dic.GetOrDefault("A", new Box()).Value);
        Assert.Equal(5, dic.GetOrDefault("b", new Box { Value = 5 }).Value);

        var shallow = dic.Clone();
        var deep = dic.Clone(b => new Box { Value = b.Value });
        // Changing the shared box shows in the shallow clone (2) but not in the deep one (1),
        // whose box was copied earlier.
        dic["a"].Value = 2;
        shallow["z"] = new Box();

        Assert.Equal(2, shallow["A"].Value);
        Assert.Equal(1, deep["A"].Value);
        Assert.False(dic.ContainsKey("z"));
    }

    [Fact]
    public void List_clone_shares_elements_but_not_the_list()
    {
        var list = new List<Box> { new() { Value = 1 }, new() { Value = 2 } };

        var clone = list.Clone();
        // The factor of 10 proves the copy function ran; 10 stays 10 although the source box is
        // set to 100 afterwards.
        var deep = list.Clone(b => new Box { Value = b.Value * 10 });
        list[0].Value = 100;
        clone.Add(new Box());

        Assert.Equal(100, clone[0].Value);
        Assert.Equal(2, list.Count);
        Assert.Equal([10, 20], deep.Select(b => b.Value));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 2, 0, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, 4, 7, new[] { 1, 2, 7, 7 })]
    [InlineData(new[] { 1, 2 }, 2, 7, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, 0, 7, new int[0])]
    public void Resize_cuts_or_fills_to_the_size(int[] start, int size, int fill, int[] expected)
    {
        var list = start.ToList();
        list.Resize(size, fill);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void Resize_defaults_and_rejects_negative_sizes()
    {
        var list = new List<string?> { "a" };
        list.Resize(3);

        Assert.Equal(["a", null, null], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Resize(-1));
    }

    [Fact]
    public void List_shuffle_keeps_elements()
    {
        var list = Enumerable.Range(0, 50).ToList();
        ListExtension.Shuffle(list);

        // The shuffled order cannot be predicted, so sorting checks only that no element was lost
        // or doubled.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }

    [Fact]
    public void Swap_exchanges()
    {
        var a = "x";
        var b = "y";
        CommonUtils.Swap(ref a, ref b);

        Assert.Equal(("y", "x"), (a, b));
    }

    [Fact]
    public void GetType_finds_types_in_loaded_assemblies()
    {
        Assert.Same(typeof(MemCache), CommonUtils.GetType("Tovu.Core.MemCache"));
        Assert.Same(typeof(CollectionsTests), CommonUtils.GetType(typeof(CollectionsTests).FullName!));
        // Uri is defined outside both the library and this test assembly, so the search must reach
        // other loaded assemblies.
        Assert.Same(typeof(Uri), CommonUtils.GetType("System.Uri"));
        Assert.Null(CommonUtils.GetType("Tovu.Core.NoSuchType"));
    }

    [Fact]
    public void Own_attribute_lookup()
    {
        // With two tags present the first is returned, and DerivedTagged gives null although the
        // attribute is marked as inheritable.
        Assert.Equal("first", typeof(Tagged).GetCustomAttribute<TagAttribute>()!.Name);
        Assert.Null(typeof(DerivedTagged).GetCustomAttribute<TagAttribute>());
        Assert.Null(typeof(Box).GetCustomAttribute<TagAttribute>());
    }

    [Fact]
    public async Task InvokeAsync_awaits_and_returns_the_result()
    {
        var type = typeof(AsyncSamples);

        Assert.Equal(5, await type.GetMethod(nameof(AsyncSamples.AddLater))!.InvokeAsync(null, [2, 3]));
        // A task without a result gives null.
        Assert.Null(await type.GetMethod(nameof(AsyncSamples.Nothing))!.InvokeAsync(null, null));
        await Assert.ThrowsAsync<InvalidOperationException>(() => type.GetMethod(nameof(AsyncSamples.Fails))!.InvokeAsync(null, null));
        // Reflection normally wraps a thrown exception in TargetInvocationException; here the
        // caller must get the ArgumentException itself.
        await Assert.ThrowsAsync<ArgumentException>(() => type.GetMethod(nameof(AsyncSamples.ThrowsAtOnce))!.InvokeAsync(null, null));
        // A method that returns no task is rejected with InvalidOperationException.
        await Assert.ThrowsAsync<InvalidOperationException>(() => type.GetMethod(nameof(AsyncSamples.NotAsync))!.InvokeAsync(null, null));
    }
}

/// <summary>
/// Starts real processes, so it needs sh and true to be found on the machine that runs it.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CommonUtilsSystemTests
{
    [Fact]
    public void System_runs_a_program_and_returns_its_exit_code()
    {
        using var log = new LogCapture();

        // The inner quotes keep "exit 3" together as the single command that -c takes; without
        // them sh would run exit alone.
        Assert.Equal(3, CommonUtils.System("sh", "-c \"exit 3\""));
        Assert.Equal(0, CommonUtils.System("true", ""));
        // Each run logs its arguments unchanged, so empty arguments leave a trailing space in the
        // message.
        Assert.Equal(["Do system fileName: sh, args: -c \"exit 3\"", "Do system fileName: true, args: "], log.Texts(ELogLevel.Info));
    }
}
