namespace Tovu.Core;

/// <summary>Turns objects into bytes and back.</summary>
public interface ISerializer
{
    /// <summary>Serializes <paramref name="obj"/> (its runtime type) into bytes.</summary>
    byte[] Serialize(object? obj);

    /// <summary>Reads a <typeparamref name="T"/> from <paramref name="data"/>.</summary>
    T? Deserialize<T>(byte[] data);

    /// <summary>Reads a <typeparamref name="T"/> from a byte range.</summary>
    T? Deserialize<T>(ReadOnlySpan<byte> data);

    /// <summary>Reads an object of the runtime type <paramref name="type"/> from <paramref name="data"/>.</summary>
    object? Deserialize(Type type, byte[] data);

    /// <summary>Reads an object of the runtime type <paramref name="type"/> from a byte range.</summary>
    object? Deserialize(Type type, ReadOnlySpan<byte> data);
}
