using System.Numerics;

namespace Tovu.Core;

/// <summary>
/// Random numbers for game logic: ranges, percentage rolls, weighted choice, shuffling. Each thread draws from
/// its own generator, so nothing is locked.
/// </summary>
public static class RandomUtils
{
    // -1: nothing to choose from (total <= 0); NoPick: the walk ended without a choice.
    private const int NoPick = -2;

    private static readonly ThreadLocal<Random> _threadLocalRandom = new(() => new Random(GetSeed()));

    private static Random _random => _threadLocalRandom.Value!;

    /// <summary>A non-negative 32-bit integer below <see cref="int.MaxValue"/>.</summary>
    public static int Random() => _random.Next();

    /// <summary>
    /// <see cref="Random()"/> modulo <paramref name="limit"/>: in [0, |limit|) for a non-zero limit; 0 gives the
    /// unreduced draw.
    /// </summary>
    public static int Random(int limit)
    {
        var draw = _random.Next();
        return limit == 0 ? draw : draw % limit;
    }

    /// <summary>An integer in [<paramref name="left"/>, <paramref name="right"/>); equal bounds give <paramref name="left"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="left"/> is greater than <paramref name="right"/>.</exception>
    public static int Random(int left, int right) => _random.Next(left, right);

    /// <summary>True with a chance of <paramref name="percent"/> in 100; below 1 never, above 99 always.</summary>
    public static bool RandomPercent(int percent)
    {
        if (percent < 1)
        {
            return false;
        }

        return percent > 99 || Random(0, 100) < percent;
    }

    /// <summary>One item chosen with integer weights; none when the weights sum to 0 or less.</summary>
    /// <exception cref="OverflowException">The weights overflow a 32-bit sum.</exception>
    public static T? WeightedRandom<T>(IEnumerable<T> source, Func<T, int> predicate, Random? random = null)
    {
        PickIndex(source, predicate, random, out var chosen);
        return chosen;
    }

    /// <summary>One item chosen with float weights; none when the weights sum to 0 or less.</summary>
    public static T? WeightedRandom<T>(IEnumerable<T> source, Func<T, float> predicate, Random? random = null)
    {
        PickIndex(source, predicate, random, out var chosen);
        return chosen;
    }

    /// <summary>An index chosen with integer weights; -1 when they sum to 0 or less, 0 when the walk finds none.</summary>
    /// <exception cref="OverflowException">The weights overflow a 32-bit sum.</exception>
    public static int WeightedRandomIndex<T>(IList<T> source, Func<T, int> predicate, Random? random = null)
    {
        var index = PickIndex(source, predicate, random, out _);
        return index == NoPick ? 0 : index;
    }

    /// <summary>An index chosen with float weights; -1 when they sum to 0 or less, 0 when the walk finds none.</summary>
    public static int WeightedRandomIndex<T>(IList<T> source, Func<T, float> predicate, Random? random = null)
    {
        var index = PickIndex(source, predicate, random, out _);
        return index == NoPick ? 0 : index;
    }

    /// <summary>Fisher–Yates from the back with the modulo-reduced draw, on this thread's generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = list.Count; i >= 2; i--)
        {
            var j = Random(i);
            (list[j], list[i - 1]) = (list[i - 1], list[j]);
        }
    }

    private static int PickIndex<T>(IEnumerable<T> source, Func<T, int> predicate, Random? random, out T? chosen)
    {
        chosen = default;
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        var total = 0;
        foreach (var item in source)
        {
            total = checked(total + predicate(item));
        }

        if (total <= 0)
        {
            return -1;
        }

        return Walk(source, predicate, (random ?? _random).Next(total), out chosen);
    }

    private static int PickIndex<T>(IEnumerable<T> source, Func<T, float> predicate, Random? random, out T? chosen)
    {
        chosen = default;
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        var sum = 0.0;
        foreach (var item in source)
        {
            sum += predicate(item);
        }

        var total = (float)sum;
        if (total <= 0)
        {
            return -1;
        }

        return Walk(source, predicate, total * (float)(random ?? _random).NextDouble(), out chosen);
    }

    /// <summary>Walks the weights down from the draw <paramref name="r"/>; the item whose weight exceeds what is left is chosen.</summary>
    private static int Walk<T, TWeight>(IEnumerable<T> source, Func<T, TWeight> predicate, TWeight r, out T? chosen)
        where TWeight : INumber<TWeight>
    {
        chosen = default;
        var index = 0;
        foreach (var item in source)
        {
            var weight = predicate(item);
            if (r < weight)
            {
                chosen = item;
                return index;
            }

            r -= weight;
            index++;
        }

        return NoPick;
    }

    private static int GetSeed() => Guid.NewGuid().GetHashCode();
}
