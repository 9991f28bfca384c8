namespace Tovu.Core;

/// <summary>
/// The element writer for <typeparamref name="T"/>, chosen once from the fourteen element types of the binary
/// config format. For any other type <see cref="Write"/> raises an <see cref="ArgumentException"/> on every use.
/// </summary>
public static class BinaryWriteHelper<T>
{
    /// <summary>Writes one <typeparamref name="T"/> at the writer's current position.</summary>
    public static readonly Action<BinaryWriter, T> Write = Choose();

    private static Action<BinaryWriter, T> Choose()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return Cast<bool>((w, v) => w.Write(v));
        if (t == typeof(char)) return Cast<char>((w, v) => w.Write(v));
        if (t == typeof(string)) return Cast<string>((w, v) => w.Write(v));
        if (t == typeof(sbyte)) return Cast<sbyte>((w, v) => w.Write(v));
        if (t == typeof(short)) return Cast<short>((w, v) => w.Write(v));
        if (t == typeof(int)) return Cast<int>((w, v) => w.Write(v));
        if (t == typeof(long)) return Cast<long>((w, v) => w.Write(v));
        if (t == typeof(byte)) return Cast<byte>((w, v) => w.Write(v));
        if (t == typeof(ushort)) return Cast<ushort>((w, v) => w.Write(v));
        if (t == typeof(uint)) return Cast<uint>((w, v) => w.Write(v));
        if (t == typeof(ulong)) return Cast<ulong>((w, v) => w.Write(v));
        if (t == typeof(float)) return Cast<float>((w, v) => w.Write(v));
        if (t == typeof(double)) return Cast<double>((w, v) => w.Write(v));
        if (t == typeof(decimal)) return Cast<decimal>((w, v) => w.Write(v));
        return (_, _) => throw new ArgumentException($"Type {t.FullName} is not supported by the binary config format", nameof(T));
    }

    private static Action<BinaryWriter, T> Cast<TElement>(Action<BinaryWriter, TElement> write) => (Action<BinaryWriter, T>)(object)write;
}
