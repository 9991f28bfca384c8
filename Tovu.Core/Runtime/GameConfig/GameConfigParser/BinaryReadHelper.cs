namespace Tovu.Core;

/// <summary>
/// The element reader for <typeparamref name="T"/>, chosen once from the fourteen element types of the binary
/// config format. For any other type <see cref="Read"/> raises an <see cref="ArgumentException"/> on every use.
/// </summary>
public static class BinaryReadHelper<T>
{
    /// <summary>Reads one <typeparamref name="T"/> from the reader's current position.</summary>
    public static readonly Func<BinaryReader, T> Read;

    /// <summary>The fewest bytes one element takes; lets counts be checked against the data left.</summary>
    internal static readonly int MinSize;

    static BinaryReadHelper()
    {
        (Read, MinSize) = Choose();
    }

    private static (Func<BinaryReader, T>, int) Choose()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return (Cast<bool>(r => r.ReadBoolean()), 1);
        if (t == typeof(char)) return (Cast<char>(BinaryCharDecoder.ReadChar), 1);
        if (t == typeof(string)) return (Cast<string>(BinaryText.Read), 1);
        if (t == typeof(sbyte)) return (Cast<sbyte>(r => r.ReadSByte()), 1);
        if (t == typeof(short)) return (Cast<short>(r => r.ReadInt16()), 2);
        if (t == typeof(int)) return (Cast<int>(r => r.ReadInt32()), 4);
        if (t == typeof(long)) return (Cast<long>(r => r.ReadInt64()), 8);
        if (t == typeof(byte)) return (Cast<byte>(r => r.ReadByte()), 1);
        if (t == typeof(ushort)) return (Cast<ushort>(r => r.ReadUInt16()), 2);
        if (t == typeof(uint)) return (Cast<uint>(r => r.ReadUInt32()), 4);
        if (t == typeof(ulong)) return (Cast<ulong>(r => r.ReadUInt64()), 8);
        if (t == typeof(float)) return (Cast<float>(r => r.ReadSingle()), 4);
        if (t == typeof(double)) return (Cast<double>(r => r.ReadDouble()), 8);
        if (t == typeof(decimal)) return (Cast<decimal>(ReadDecimal), 16);
        return (_ => throw new ArgumentException($"Type {t.FullName} is not supported by the binary config format", nameof(T)), 1);
    }

    // The flags word holds only the scale (0 to 28, bits 16-23) and the sign (bit 31); anything else is no decimal.
    private static decimal ReadDecimal(BinaryReader reader)
    {
        var lo = reader.ReadInt32();
        var mid = reader.ReadInt32();
        var hi = reader.ReadInt32();
        var flags = reader.ReadInt32();
        var scale = (flags >> 16) & 0xFF;
        if ((flags & 0x7F00FFFF) != 0 || scale > 28)
        {
            throw new FormatException($"The decimal flags 0x{flags:x8} are invalid");
        }
        return new decimal(lo, mid, hi, flags < 0, (byte)scale);
    }

    private static Func<BinaryReader, T> Cast<TElement>(Func<BinaryReader, TElement> read) => (Func<BinaryReader, T>)(object)read;
}
