using System.Globalization;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// A thread-safe map from text keys (ordinal) to values of any type. Values keep the type they were stored
/// with: reads do not convert.
/// </summary>
public sealed class MemCache
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value.</summary>
    public void SetValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _cache[key] = value;
        }
    }

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is absent.</summary>
    public void DeleteValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _cache.Remove(key);
        }
    }

    /// <summary>
    /// The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent. A present
    /// key never falls back to the default.
    /// </summary>
    /// <exception cref="InvalidCastException">The stored value is not a <typeparamref name="T"/> (for value types: not exactly, or none).</exception>
    public T GetValue<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        object? value;
        lock (_lock)
        {
            if (!_cache.TryGetValue(key, out value))
            {
                return defaultValue;
            }
        }

        return value switch
        {
            T typed => typed,
            null when default(T) is null => default!,
            _ => throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture,
                "Cache value of key '{0}' is {1}, not {2}.", key, value?.GetType().FullName ?? "null", typeof(T).FullName)),
        };
    }

    /// <summary>Every entry as a line "key:value\n", in map order.</summary>
    public override string ToString()
    {
        var builder = new StringBuilder();
        lock (_lock)
        {
            foreach (var (key, value) in _cache)
            {
                builder.Append(key).Append(':').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
            }
        }

        return builder.ToString();
    }
}
