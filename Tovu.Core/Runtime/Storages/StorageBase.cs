namespace Tovu.Core;

/// <summary>
/// Object-to-bytes conversion through an <see cref="ISerializer"/> (JSON by default) and saves handed to an
/// <see cref="IStorageSaveStrategy"/> (immediate by default). Derived storages only move bytes.
/// </summary>
public abstract class StorageBase : IStorage
{
    private readonly ISerializer _serializer;
    private readonly IStorageSaveStrategy _storageSaveStrategy;

    /// <summary>Creates the storage and binds <paramref name="storageSaveStrategy"/> to it.</summary>
    /// <exception cref="ArgumentException">The strategy already writes for another storage.</exception>
    protected StorageBase(ISerializer? serializer = null, IStorageSaveStrategy? storageSaveStrategy = null)
    {
        _serializer = serializer ?? new JsonSerializer();
        _storageSaveStrategy = storageSaveStrategy ?? new StorageSaveImmediately();
        if (_storageSaveStrategy.Storage is not null && !ReferenceEquals(_storageSaveStrategy.Storage, this))
        {
            // Rebinding would silently send the first storage's saves to this one.
            throw new ArgumentException("The save strategy already writes for another storage; give each storage its own strategy", nameof(storageSaveStrategy));
        }
        _storageSaveStrategy.Storage = this;
    }

    /// <inheritdoc/>
    public void Save<T>(string path, T obj) where T : class
    {
        // Serialized now: later changes to obj must not reach a save that is still pending.
        Save(path, _serializer.Serialize(obj));
    }

    /// <inheritdoc/>
    public async Task<T?> Load<T>(string path) where T : class
    {
        var bytes = await Load(path);
        return bytes is null ? null : _serializer.Deserialize<T>(bytes);
    }

    /// <inheritdoc/>
    public void Save(string path, byte[] data) => _storageSaveStrategy.Save(path, data);

    /// <inheritdoc/>
    public Task<byte[]?> Load(string path) => LoadInternal(path);

    /// <summary>Writes the bytes now; called by the save strategy.</summary>
    public abstract void SaveInternal(string path, byte[] data);

    /// <summary>Reads the bytes stored under <paramref name="path"/>, or null.</summary>
    public abstract Task<byte[]?> LoadInternal(string path);
}
