namespace Tovu.Core;

/// <summary>Fans saves out to several storages and loads from the first one that has the path.</summary>
public class MultiStorage : StorageBase
{
    private readonly List<IStorage> _storageList;

    /// <summary>Creates a storage over <paramref name="storageList"/>, asked in list order.</summary>
    public MultiStorage(IEnumerable<IStorage> storageList, ISerializer? serializer = null, IStorageSaveStrategy? storageSaveStrategy = null)
        : base(serializer, storageSaveStrategy)
    {
        ArgumentNullException.ThrowIfNull(storageList);
        _storageList = [.. storageList];
    }

    /// <summary>Saves the bytes to every storage in order, each through its own strategy.</summary>
    public override void SaveInternal(string path, byte[] data)
    {
        foreach (var storage in _storageList)
        {
            storage.Save(path, data);
        }
    }

    /// <summary>The first stored bytes in list order; later storages are not asked.</summary>
    public override async Task<byte[]?> LoadInternal(string path)
    {
        foreach (var storage in _storageList)
        {
            var bytes = await storage.Load(path);
            if (bytes is not null)
            {
                return bytes;
            }
        }
        return null;
    }
}
