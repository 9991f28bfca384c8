/*
 * Hands each save to the bound storage's SaveInternal within the same call, so nothing is buffered
 * or needs flushing.
 */
namespace Tovu.Core;

/// <summary>Writes every save at once.</summary>
public class StorageSaveImmediately : IStorageSaveStrategy
{
    /// <inheritdoc/>
    public StorageBase? Storage { get; set; }

    /// <inheritdoc/>
    public void Save(string path, byte[] data)
    {
        // StorageBase's constructor sets Storage; a save before that throws.
        var storage = Storage ?? throw new InvalidOperationException("The save strategy is not bound to a storage");
        storage.SaveInternal(path, data);
    }
}
