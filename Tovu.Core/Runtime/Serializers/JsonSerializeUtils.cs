namespace Tovu.Core;

/// <summary>Static access to one shared <see cref="JsonSerializer"/>.</summary>
public static class JsonSerializeUtils
{
    private static readonly JsonSerializer _jsonSerializer = new();

    /// <summary>Compact UTF-8 JSON of <paramref name="obj"/>.</summary>
    public static byte[] Serialize(object? obj) => _jsonSerializer.Serialize(obj);

    /// <summary>Reads a <typeparamref name="T"/> from JSON bytes.</summary>
    public static T? Deserialize<T>(byte[] data) => _jsonSerializer.Deserialize<T>(data);

    /// <summary>Reads a <typeparamref name="T"/> from a range of JSON bytes.</summary>
    public static T? Deserialize<T>(ReadOnlySpan<byte> data) => _jsonSerializer.Deserialize<T>(data);

    /// <summary>Reads an object of <paramref name="type"/> from JSON bytes.</summary>
    public static object? Deserialize(Type type, byte[] data) => _jsonSerializer.Deserialize(type, data);

    /// <summary>Reads an object of <paramref name="type"/> from a range of JSON bytes.</summary>
    public static object? Deserialize(Type type, ReadOnlySpan<byte> data) => _jsonSerializer.Deserialize(type, data);
}
