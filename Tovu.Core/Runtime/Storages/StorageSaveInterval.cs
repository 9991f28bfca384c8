namespace Tovu.Core;

/// <summary>
/// Collects saves in memory (the latest bytes per path) and writes them on a timer tick, first at the next
/// tick and then every interval. <see cref="Flush"/> writes them on demand, for example at application quit,
/// so that the saves of the last interval are not lost.
/// </summary>
public class StorageSaveInterval : IStorageSaveStrategy
{
    private readonly Dictionary<string, byte[]> _storageDataDict = [];

    /// <summary>
    /// Registers the flush with <paramref name="timer"/>: due at its next tick, then every
    /// <paramref name="interval"/> milliseconds. An interval of 0 flushes at every tick (a one-shot timer
    /// task would never write the saves made after the first tick).
    /// </summary>
    public StorageSaveInterval(ITimer timer, uint interval)
    {
        ArgumentNullException.ThrowIfNull(timer);
        timer.AddTask(0, Math.Max(interval, 1u), SaveInternal);
    }

    /// <inheritdoc/>
    public StorageBase? Storage { get; set; }

    /// <summary>Keeps the bytes until the next flush; a newer save of the same path replaces them.</summary>
    public void Save(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(path);
        _storageDataDict[path] = data;
    }

    /// <summary>Writes every pending save now, in the order the paths were first saved.</summary>
    public void Flush() => SaveInternal();

    // A write that raises stops the flush and keeps every entry for the next one; the error goes to the caller
    // (the timer logs it).
    private void SaveInternal()
    {
        if (_storageDataDict.Count == 0)
        {
            return;
        }

        var storage = Storage ?? throw new InvalidOperationException("The save strategy is not bound to a storage");
        foreach (var (path, data) in _storageDataDict)
        {
            storage.SaveInternal(path, data);
        }
        _storageDataDict.Clear();
    }
}
