namespace Tovu.Core;

/// <summary>Typed writes of the binary config format, the mirror of <see cref="BinaryReaderExtension"/>.</summary>
public static class BinaryWriterExtension
{
    /// <summary>Writes one element of <typeparamref name="T"/>; an absent text raises <see cref="ArgumentNullException"/>.</summary>
    public static void Write<T>(this BinaryWriter writer, T data) => BinaryWriteHelper<T>.Write(writer, data);

    /// <summary>Writes the count, then each element in order.</summary>
    public static void WriteList<T>(this BinaryWriter writer, IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var write = BinaryWriteHelper<T>.Write;
        writer.Write(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            write(writer, list[i]);
        }
    }

    /// <summary>Writes the count, then each inner list with its own count.</summary>
    public static void WriteListList<T>(this BinaryWriter writer, IReadOnlyList<IReadOnlyList<T>> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        writer.Write(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            writer.WriteList(list[i]);
        }
    }

    /// <summary>Writes the count, then every key followed by its value, in enumeration order.</summary>
    public static void WriteDict<TKey, TValue>(this BinaryWriter writer, IReadOnlyDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var writeKey = BinaryWriteHelper<TKey>.Write;
        var writeValue = BinaryWriteHelper<TValue>.Write;
        writer.Write(dict.Count);
        foreach (var (key, value) in dict)
        {
            writeKey(writer, key);
            writeValue(writer, value);
        }
    }
}
