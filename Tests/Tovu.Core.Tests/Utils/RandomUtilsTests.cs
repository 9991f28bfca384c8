/*
 * Checks the ranges, chances, weighted picks and shuffling of RandomUtils. Where the exact choice
 * matters, a FixedRandom is passed in so that the draw is known and the picked item can be worked
 * out by hand. Where only the distribution matters, a test makes thousands of draws and accepts a
 * wide band around the expected count. The weighted tests cover integer and float weights, each in
 * a form that returns an index and a form that returns the item.
 */
namespace Tovu.Core.Tests;

public sealed class RandomUtilsTests
{
    /// <summary>A generator whose bounded draws are set by the test.</summary>
    private sealed class FixedRandom(int next, double nextDouble = 0) : Random
    {
        /// <summary>
        /// Keeps the bound of the latest draw, so a test can check which total the weights were
        /// summed to.
        /// </summary>
        public int LastMax { get; private set; }

        public override int Next(int maxValue)
        {
            LastMax = maxValue;
            // Returned whatever the bound is, so the test has to choose a draw that suits its
            // weights.
            return next;
        }

        public override double NextDouble() => nextDouble;
    }

    /// <summary>
    /// Holds both kinds of weight, so one list serves both overloads; the type returned by the
    /// selector decides which one is called.
    /// </summary>
    private sealed record Prize(string Name, int Weight, float FloatWeight);

    [Fact]
    public void Reduced_draws_stay_in_range()
    {
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(RandomUtils.Random(5), 0, 4);
            // A negative bound acts like its absolute value, and zero, on the next line, is
            // accepted and gives a non-negative number.
            Assert.InRange(RandomUtils.Random(-5), 0, 4);
            Assert.InRange(RandomUtils.Random(0), 0, int.MaxValue);
            Assert.InRange(RandomUtils.Random(), 0, int.MaxValue - 1);
            Assert.InRange(RandomUtils.Random(0, 100), 0, 99);
            Assert.InRange(RandomUtils.Random(-3, 3), -3, 2);
        }

        // Equal bounds give that bound, although the upper one is otherwise excluded; reversed
        // bounds throw.
        Assert.Equal(3, RandomUtils.Random(3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtils.Random(4, 3));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(100, true)]
    [InlineData(150, true)]
    public void Percent_edges_are_fixed(int percent, bool expected)
    {
        // Repeated 200 times, because a single draw could match the expected result by chance.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(expected, RandomUtils.RandomPercent(percent)));
    }

    [Fact]
    public void Percent_in_between_is_a_real_chance()
    {
        var hits = Enumerable.Range(0, 4000).Count(_ => RandomUtils.RandomPercent(50));

        // The expected count is 2000 with a standard deviation of about 32, so a band of 400
        // either way will practically not fail by chance.
        Assert.InRange(hits, 1600, 2400);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 5 }, 0, 2)]
    [InlineData(new[] { 0, 0, 5 }, 4, 2)]
    [InlineData(new[] { 1, 1 }, 0, 0)]
    [InlineData(new[] { 1, 1 }, 1, 1)]
    [InlineData(new[] { 3, 0, 2 }, 2, 0)]
    [InlineData(new[] { 3, 0, 2 }, 3, 2)]
    public void Weighted_index_walks_with_a_strict_comparison(int[] weights, int draw, int expected)
    {
        var random = new FixedRandom(draw);

        // The walk adds up the weights and takes the first item whose running sum is greater than
        // the draw. With weights 3, 0, 2 a draw of 2 gives index 0; a draw of 3 is not below 3,
        // passes the zero weight as well and stops at index 2, where the sum is 5.
        Assert.Equal(expected, RandomUtils.WeightedRandomIndex(weights, w => w, random));
        // The bound is the sum of the weights, so real draws run from 0 to the sum minus 1.
        Assert.Equal(weights.Sum(), random.LastMax);
        var items = weights.Select((w, i) => (Weight: w, Index: i));
        Assert.Equal(expected, RandomUtils.WeightedRandom(items, p => p.Weight, new FixedRandom(draw)).Index);
    }

    [Fact]
    public void Zero_or_negative_totals_give_nothing()
    {
        var prizes = new List<Prize> { new("a", 0, 0f), new("b", 0, 0f) };

        Assert.Equal(-1, RandomUtils.WeightedRandomIndex(prizes, p => p.Weight));
        Assert.Equal(-1, RandomUtils.WeightedRandomIndex(prizes, p => p.FloatWeight));
        Assert.Null(RandomUtils.WeightedRandom(prizes, p => p.Weight));
        Assert.Null(RandomUtils.WeightedRandom(prizes, p => p.FloatWeight));
        // The item form returns the default of the item type, which is 0 for int and not null, so
        // here "nothing chosen" looks like an ordinary value.
        Assert.Equal(0, RandomUtils.WeightedRandom(new[] { 5, 7 }, _ => -1));
        Assert.Equal(-1, RandomUtils.WeightedRandomIndex(Array.Empty<int>(), w => w));
    }

    [Fact]
    public void A_walk_that_ends_without_a_choice_gives_index_zero_and_no_item()
    {
        // Weights that shrink between the total and the walk: nothing is chosen, which the index forms
        // report as 0, unlike the -1 of a total at or below zero.
        Func<Func<string, int>> shrinking = () => { var calls = 0; return _ => calls++ < 2 ? 1 : 0; };
        // The first two calls sum the weights to 2 and later calls return 0, so the walk never
        // gets past the draw: 1 for integers, 0.5 × 2 = 1 for floats. It is a factory because each
        // use needs its own call counter.
        Func<Func<string, float>> shrinkingFloat = () => { var calls = 0; return _ => calls++ < 2 ? 1f : 0f; };
        string[] items = ["a", "b"];

        Assert.Equal(0, RandomUtils.WeightedRandomIndex(items, shrinking(), new FixedRandom(1)));
        Assert.Equal(0, RandomUtils.WeightedRandomIndex(items, shrinkingFloat(), new FixedRandom(0, 0.5)));
        Assert.Null(RandomUtils.WeightedRandom(items, shrinking(), new FixedRandom(1)));
        Assert.Null(RandomUtils.WeightedRandom(items, shrinkingFloat(), new FixedRandom(0, 0.5)));
    }

    [Fact]
    public void Integer_weights_overflowing_raise()
    {
        // The sum is checked for overflow, so it throws instead of wrapping round to a negative
        // total, which would look like "nothing to choose".
        Assert.Throws<OverflowException>(() => RandomUtils.WeightedRandomIndex(new[] { int.MaxValue, 1 }, w => w));
    }

    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.24, "a")]
    [InlineData(0.25, "c")]
    [InlineData(0.99, "c")]
    public void Float_weights_scale_the_unit_draw(double unit, string expected)
    {
        var prizes = new List<Prize> { new("a", 0, 0.5f), new("b", 0, 0f), new("c", 0, 1.5f) };

        // The weights add up to 2, so the unit draw is doubled: 0.24 becomes 0.48, below 0.5, and
        // gives a; 0.25 becomes exactly 0.5, which is not below it, and goes past the zero weight
        // to c.
        Assert.Equal(expected, RandomUtils.WeightedRandom(prizes, p => p.FloatWeight, new FixedRandom(0, unit))!.Name);
        Assert.Equal(prizes.FindIndex(p => p.Name == expected), RandomUtils.WeightedRandomIndex(prizes, p => p.FloatWeight, new FixedRandom(0, unit)));
    }

    [Fact]
    public void Weighted_choice_on_a_seeded_generator_follows_the_weights()
    {
        var prizes = new List<Prize> { new("common", 70, 70f), new("rare", 25, 25f), new("epic", 5, 5f), new("never", 0, 0f) };
        // A fixed seed keeps the counts the same from run to run on the same runtime. The weights
        // add up to 100, so 10,000 draws should give about 7000, 2500 and 500.
        var seeded = new Random(20240501);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 10_000; i++)
        {
            var name = RandomUtils.WeightedRandom(prizes, p => p.Weight, seeded)!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        Assert.False(counts.ContainsKey("never"));
        Assert.InRange(counts["common"], 6700, 7300);
        Assert.InRange(counts["rare"], 2200, 2800);
        Assert.InRange(counts["epic"], 350, 650);

        // The same seed gives the same sequence.
        var a = new Random(7);
        // Both sequences are lazy and are drawn while being compared, so each needs its own
        // generator; a shared one would split its numbers between them.
        var b = new Random(7);
        var first = Enumerable.Range(0, 50).Select(_ => RandomUtils.WeightedRandomIndex(prizes, p => p.FloatWeight, a));
        var second = Enumerable.Range(0, 50).Select(_ => RandomUtils.WeightedRandomIndex(prizes, p => p.FloatWeight, b));
        Assert.Equal(first, second);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_leaves_tiny_lists()
    {
        var empty = new List<int>();
        var single = new List<int> { 9 };
        // Lists with fewer than two items have nothing to swap and must come back unchanged,
        // without an exception.
        RandomUtils.Shuffle(empty);
        RandomUtils.Shuffle(single);
        Assert.Empty(empty);
        Assert.Equal([9], single);

        var list = Enumerable.Range(0, 100).ToList();
        RandomUtils.Shuffle(list);
        // Sorting the shuffled list and comparing it with the start shows that no element was lost
        // or doubled.
        Assert.Equal(Enumerable.Range(0, 100), list.Order());
        // A fair shuffle could return the original order, but with 100 elements the chance is one
        // in 100 factorial.
        Assert.NotEqual(Enumerable.Range(0, 100), list);
    }

    [Fact]
    public void Two_item_shuffle_swaps_about_half_the_time()
    {
        var swapped = 0;
        for (var i = 0; i < 4000; i++)
        {
            int[] pair = [1, 2];
            RandomUtils.Shuffle(pair);
            swapped += pair[0] == 2 ? 1 : 0;
        }

        // Both orders should be equally likely, so about 2000 swaps are expected; a shuffle that
        // always or never swaps would fall outside the band.
        Assert.InRange(swapped, 1600, 2400);
    }

    [Fact]
    public void Threads_draw_from_differently_seeded_generators()
    {
        var sequences = new int[4][];
        // Separate threads are started because pool work items could share one thread. Each writes
        // only to its own slot, and the joins make sure the slots are filled before they are read.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            sequences[t] = Enumerable.Range(0, 8).Select(_ => RandomUtils.Random()).ToArray())).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Generators with the same seed would give equal sequences; with eight draws each, a match
        // by chance is negligible.
        Assert.Equal(4, sequences.Select(s => string.Join(",", s)).Distinct().Count());
    }
}
