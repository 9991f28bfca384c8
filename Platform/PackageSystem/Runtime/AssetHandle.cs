namespace PackageSystem;

/// <summary>
/// A counted reference to a loaded asset. The asset stays loaded while any handle holds it; after the last
/// <see cref="Release"/> the package may unload it (<see cref="ResourcePackage.UnloadUnusedAssets"/>).
/// </summary>
public sealed class AssetHandle
{
    private readonly LoadedAsset? _entry;
    private readonly HandleCompletion<AssetHandle> _completion;
    private readonly string _error;
    private PackageAssetStore? _store;

    internal AssetHandle(PackageAssetStore store, string location, Type assetType, LoadedAsset? entry, string error)
    {
        _completion = new HandleCompletion<AssetHandle>(this);
        _store = store;
        _entry = entry;
        _error = error;
        Location = location;
        AssetType = assetType;
        if (entry == null)
        {
            Finish();
        }
        else
        {
            entry.WhenDone(Finish);
        }
    }

    /// <summary>The location that was asked for.</summary>
    public string Location { get; }

    /// <summary>The type that was asked for.</summary>
    public Type AssetType { get; }

    /// <summary>True once the load has finished, well or not.</summary>
    public bool IsDone => _completion.IsDone;

    /// <summary>True when the load finished with an asset.</summary>
    public bool Succeeded => IsDone && AssetObject != null;

    /// <summary>Why the load failed; empty while loading or on success.</summary>
    public string Error => _entry?.Error is { Length: > 0 } error ? error : _error;

    /// <summary>True until <see cref="Release"/>.</summary>
    public bool IsValid => _store != null;

    /// <summary>The loaded object; null while loading, after a failure or after release.</summary>
    public object? AssetObject => IsValid && IsDone ? _entry?.Asset : null;

    /// <summary>
    /// Set by an owner that holds the handle for the life of the game on purpose (the entry template), so that the
    /// live-handle report at shutdown leaves it out.
    /// </summary>
    public bool HeldForLife { get; set; }

    /// <summary>Completes with this handle when the load has finished (on the main thread).</summary>
    public Task<AssetHandle> Task => _completion.Task;

    /// <summary>Called on the main thread when the load has finished; a handler added afterwards is called at once.</summary>
    public event Action<AssetHandle>? Completed
    {
        add => _completion.Add(value);
        remove => _completion.Remove(value);
    }

    /// <summary>The loaded object as <typeparamref name="T"/>; null when there is none; an object of another type is a cast failure.</summary>
    /// <exception cref="InvalidCastException">The asset is not a <typeparamref name="T"/>.</exception>
    public T? GetAsset<T>()
        where T : class
        => (T?)AssetObject;

    /// <summary>Gives the reference back; later calls do nothing.</summary>
    public void Release()
    {
        var store = _store;
        _store = null;
        if (store != null && _entry != null)
        {
            store.Release(_entry, this);
        }
    }

    private void Finish() => _completion.Finish();
}
