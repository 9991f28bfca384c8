namespace Tovu.Core;

/// <summary>Operations on maps of lists and maps of maps; empty inner lists and maps are never removed.</summary>
public static class DictionaryUtils
{
    /// <summary>Appends <paramref name="value"/> to the list of <paramref name="key"/>, creating the list.</summary>
    public static void Add<TKey, TValue>(Dictionary<TKey, List<TValue>> dic, TKey key, TValue value)
        where TKey : notnull
    {
        ListOf(dic, key).Add(value);
    }

    /// <summary>Appends all of <paramref name="lstValue"/> to the list of <paramref name="key"/>, creating the list.</summary>
    public static void AddRange<TKey, TValue>(Dictionary<TKey, List<TValue>> dic, TKey key, List<TValue> lstValue)
        where TKey : notnull
    {
        ListOf(dic, key).AddRange(lstValue);
    }

    /// <summary>Removes the first <paramref name="value"/> from the list of <paramref name="key"/>.</summary>
    /// <returns>True when removed or when the key has no list; false when the list lacks the value.</returns>
    public static bool Remove<TKey, TValue>(Dictionary<TKey, List<TValue>> dic, TKey key, TValue value)
        where TKey : notnull
    {
        return !dic.TryGetValue(key, out var list) || list.Remove(value);
    }

    /// <summary>Appends to the list at (<paramref name="key1"/>, <paramref name="key2"/>), creating the inner map and the list.</summary>
    public static void Add<TKey1, TKey2, TValue>(Dictionary<TKey1, Dictionary<TKey2, List<TValue>>> dic,
        TKey1 key1, TKey2 key2, TValue value)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        ListOf(InnerOf(dic, key1), key2).Add(value);
    }

    /// <summary>Adds (<paramref name="key2"/>, <paramref name="value"/>) to the inner map of <paramref name="key1"/> when absent.</summary>
    /// <returns>False when <paramref name="key2"/> was already present (nothing changed).</returns>
    public static bool Add<TKey1, TKey2, TValue>(Dictionary<TKey1, Dictionary<TKey2, TValue>> dic,
        TKey1 key1, TKey2 key2, TValue value)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        return InnerOf(dic, key1).TryAdd(key2, value);
    }

    /// <summary>Sets the value at (<paramref name="key1"/>, <paramref name="key2"/>), creating the inner map.</summary>
    public static void Set<TKey1, TKey2, TValue>(Dictionary<TKey1, Dictionary<TKey2, TValue>> dic,
        TKey1 key1, TKey2 key2, TValue value)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        InnerOf(dic, key1)[key2] = value;
    }

    /// <summary>The value at (<paramref name="key1"/>, <paramref name="key2"/>), or the default when either key is missing.</summary>
    public static TValue? Find<TKey1, TKey2, TValue>(Dictionary<TKey1, Dictionary<TKey2, TValue>> dic, TKey1 key1, TKey2 key2)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        return dic.TryGetValue(key1, out var inner) && inner.TryGetValue(key2, out var value) ? value : default;
    }

    /// <summary>Removes <paramref name="key2"/> from the inner map of <paramref name="key1"/>.</summary>
    /// <returns>True when removed or when <paramref name="key1"/> has no inner map; false when absent.</returns>
    public static bool Remove<TKey1, TKey2, TValue>(Dictionary<TKey1, Dictionary<TKey2, TValue>> dic, TKey1 key1, TKey2 key2)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        return !dic.TryGetValue(key1, out var inner) || inner.Remove(key2);
    }

    private static List<TValue> ListOf<TKey, TValue>(Dictionary<TKey, List<TValue>> dic, TKey key)
        where TKey : notnull
    {
        if (!dic.TryGetValue(key, out var list))
        {
            list = [];
            dic.Add(key, list);
        }

        return list;
    }

    private static Dictionary<TKey2, TValue> InnerOf<TKey1, TKey2, TValue>(Dictionary<TKey1, Dictionary<TKey2, TValue>> dic, TKey1 key1)
        where TKey1 : notnull
        where TKey2 : notnull
    {
        if (!dic.TryGetValue(key1, out var inner))
        {
            inner = [];
            dic.Add(key1, inner);
        }

        return inner;
    }
}
