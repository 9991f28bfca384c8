namespace Tovu.Core;

/// <summary>
/// Typed reads of the binary config format. Counts are signed 32-bit; a count that the bytes left in a
/// seekable stream cannot hold raises <see cref="EndOfStreamException"/> before anything is allocated.
/// </summary>
public static class BinaryReaderExtension
{
    // Without a length to check against, start small and let the list grow with the data actually read.
    private const int UncheckedCapacityLimit = 1024;

    /// <summary>Reads one element of <typeparamref name="T"/>.</summary>
    public static T Read<T>(this BinaryReader reader) => BinaryReadHelper<T>.Read(reader);

    /// <summary>Reads a count, then that many elements; a negative count raises <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static List<T> ReadList<T>(this BinaryReader reader)
    {
        var count = reader.ReadInt32();
        ArgumentOutOfRangeException.ThrowIfNegative(count, "capacity");
        var list = new List<T>(Capacity(reader, count, BinaryReadHelper<T>.MinSize, "list"));
        var read = BinaryReadHelper<T>.Read;
        for (var i = 0; i < count; i++)
        {
            list.Add(read(reader));
        }
        return list;
    }

    /// <summary>Reads a count, then that many lists; a count below 1 gives an empty list.</summary>
    public static List<List<T>> ReadListList<T>(this BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count < 1)
        {
            return [];
        }
        var list = new List<List<T>>(Capacity(reader, count, sizeof(int), "list of lists"));
        for (var i = 0; i < count; i++)
        {
            list.Add(reader.ReadList<T>());
        }
        return list;
    }

    /// <summary>
    /// Reads a count, then that many key-value pairs; a negative count raises
    /// <see cref="ArgumentOutOfRangeException"/>, a repeated key <see cref="ArgumentException"/>.
    /// </summary>
    public static Dictionary<TKey, TValue> ReadDict<TKey, TValue>(this BinaryReader reader)
        where TKey : notnull
    {
        var count = reader.ReadInt32();
        ArgumentOutOfRangeException.ThrowIfNegative(count, "capacity");
        var minSize = BinaryReadHelper<TKey>.MinSize + BinaryReadHelper<TValue>.MinSize;
        var dict = new Dictionary<TKey, TValue>(Capacity(reader, count, minSize, "dictionary"));
        var readKey = BinaryReadHelper<TKey>.Read;
        var readValue = BinaryReadHelper<TValue>.Read;
        for (var i = 0; i < count; i++)
        {
            var key = readKey(reader);
            dict.Add(key, readValue(reader));
        }
        return dict;
    }

    /// <summary>Bytes left in the reader's stream, or -1 when the stream cannot tell.</summary>
    internal static long Remaining(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        return stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : -1;
    }

    internal static int Capacity(BinaryReader reader, int count, int minSize, string what)
    {
        var remaining = Remaining(reader);
        if (remaining < 0)
        {
            return Math.Min(count, UncheckedCapacityLimit);
        }
        if ((long)count * minSize > remaining)
        {
            throw new EndOfStreamException($"The {what} count {count} needs at least {(long)count * minSize} bytes but only {remaining} are left");
        }
        return count;
    }
}
