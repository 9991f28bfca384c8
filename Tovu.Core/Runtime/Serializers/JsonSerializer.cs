using System.Text.Json;
using Stj = System.Text.Json.JsonSerializer;

namespace Tovu.Core;

/// <summary>
/// Compact UTF-8 JSON (no byte-order mark) through System.Text.Json. Public fields and properties are written
/// under their declared names, dictionaries with text keys as objects, absent references as <c>null</c>.
/// Deserialization errors are raised as <see cref="JsonException"/>.
/// </summary>
public class JsonSerializer : ISerializer
{
    // Fields are included so that plain data classes with public fields round-trip; everything else is the
    // library's default (compact, names as declared).
    private static readonly JsonSerializerOptions _options = CreateOptions();

    /// <summary>The options every instance uses (read-only); shared so the library's metadata cache is built once.</summary>
    public static JsonSerializerOptions Options => _options;

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <inheritdoc/>
    public virtual byte[] Serialize(object? obj)
    {
        return obj is null
            ? "null"u8.ToArray()
            : Stj.SerializeToUtf8Bytes(obj, obj.GetType(), _options);
    }

    /// <inheritdoc/>
    public virtual T? Deserialize<T>(byte[] data)
    {
        return Stj.Deserialize<T>(data.AsSpan(), _options);
    }

    /// <inheritdoc/>
    public virtual T? Deserialize<T>(ReadOnlySpan<byte> data)
    {
        return Stj.Deserialize<T>(data, _options);
    }

    /// <inheritdoc/>
    public virtual object? Deserialize(Type type, byte[] data)
    {
        return Stj.Deserialize(data.AsSpan(), type, _options);
    }

    /// <inheritdoc/>
    public virtual object? Deserialize(Type type, ReadOnlySpan<byte> data)
    {
        return Stj.Deserialize(data, type, _options);
    }
}
