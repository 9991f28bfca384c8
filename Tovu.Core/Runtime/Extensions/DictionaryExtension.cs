namespace Tovu.Core;

/// <summary>Default lookup and cloning of dictionaries.</summary>
public static class DictionaryExtension
{
    /// <summary>The value of <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dic, TKey key, TValue defaultValue)
        where TKey : notnull
    {
        return dic.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>A new map with the same pairs and key comparer; values are shared.</summary>
    public static Dictionary<TKey, TValue> Clone<TKey, TValue>(this Dictionary<TKey, TValue> dic)
        where TKey : notnull
    {
        return new Dictionary<TKey, TValue>(dic, dic.Comparer);
    }

    /// <summary>A new map with the same keys whose values are <paramref name="cloneValueFunction"/>'s results.</summary>
    public static Dictionary<TKey, TValue> Clone<TKey, TValue>(this Dictionary<TKey, TValue> dic, Func<TValue, TValue> cloneValueFunction)
        where TKey : notnull
    {
        var clone = new Dictionary<TKey, TValue>(dic.Count, dic.Comparer);
        foreach (var (key, value) in dic)
        {
            clone.Add(key, cloneValueFunction(value));
        }

        return clone;
    }
}
