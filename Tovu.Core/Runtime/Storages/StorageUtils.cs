namespace Tovu.Core;

/// <summary>Static facade over one shared, replaceable <see cref="IStorage"/> (a default <see cref="FileStorage"/>).</summary>
public static class StorageUtils
{
    private static IStorage _storage = new FileStorage();

    /// <summary>The shared storage every operation forwards to; hotfix code may replace it.</summary>
    public static IStorage Storage
    {
        get => _storage;
        set => _storage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <inheritdoc cref="IStorage.Save{T}(string, T)"/>
    public static void Save<T>(string path, T obj) where T : class => _storage.Save(path, obj);

    /// <inheritdoc cref="IStorage.Load{T}(string)"/>
    public static Task<T?> Load<T>(string path) where T : class => _storage.Load<T>(path);

    /// <inheritdoc cref="IStorage.Save(string, byte[])"/>
    public static void Save(string path, byte[] data) => _storage.Save(path, data);

    /// <inheritdoc cref="IStorage.Load(string)"/>
    public static Task<byte[]?> Load(string path) => _storage.Load(path);
}
