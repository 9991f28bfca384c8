namespace Tovu.Core;

/// <summary>Decides when the bytes of a save reach the storage proper.</summary>
public interface IStorageSaveStrategy
{
    /// <summary>The storage this strategy writes for; set by that storage's constructor.</summary>
    StorageBase? Storage { get; set; }

    /// <summary>Takes the bytes of one save.</summary>
    void Save(string path, byte[] data);
}
