namespace Tovu.Core;

/// <summary>One process-wide <see cref="MemCache"/> for the game code.</summary>
public static class MemCacheUtils
{
    private static readonly MemCache _cache = new();

    /// <inheritdoc cref="MemCache.SetValue"/>
    public static void SetValue(string key, object? value) => _cache.SetValue(key, value);

    /// <inheritdoc cref="MemCache.DeleteValue"/>
    public static void DeleteValue(string key) => _cache.DeleteValue(key);

    /// <inheritdoc cref="MemCache.GetValue{T}"/>
    public static T GetValue<T>(string key, T defaultValue) => _cache.GetValue(key, defaultValue);

    /// <summary>The shared cache's entries, one "key:value" line each.</summary>
    public static new string ToString() => _cache.ToString();
}
