namespace Tovu.Core;

/// <summary>Cloning, resizing and shuffling of lists.</summary>
public static class ListExtension
{
    /// <summary>A new list with the same elements in order; element objects are shared.</summary>
    public static List<T> Clone<T>(this List<T> list)
    {
        var clone = new List<T>(list.Count);
        clone.AddRange(list);
        return clone;
    }

    /// <summary>A new list of <paramref name="elementCloneFunction"/>'s results, in order.</summary>
    public static List<T> Clone<T>(this List<T> list, Func<T, T> elementCloneFunction)
    {
        var clone = new List<T>(list.Count);
        foreach (var item in list)
        {
            clone.Add(elementCloneFunction(item));
        }

        return clone;
    }

    /// <summary>Shortens to <paramref name="size"/> from the end, or appends copies of <paramref name="value"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="size"/> is negative.</exception>
    public static void Resize<T>(this List<T> list, int size, T value = default!)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (size < list.Count)
        {
            list.RemoveRange(size, list.Count - size);
            return;
        }

        list.EnsureCapacity(size);
        while (list.Count < size)
        {
            list.Add(value);
        }
    }

    /// <summary>Shuffles in place with <see cref="RandomUtils.Shuffle{T}"/>.</summary>
    public static void Shuffle<T>(this List<T> list) => RandomUtils.Shuffle(list);
}
