namespace PackageSystem;

/// <summary>One loaded (or loading) asset object, shared by every handle that asked for it.</summary>
internal sealed class LoadedAsset
{
    private Action? _completed;

    public LoadedAsset((string Bundle, string Path, Type Type) key) => Key = key;

    public (string Bundle, string Path, Type Type) Key { get; }

    public object? Asset { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public bool IsDone { get; private set; }

    public int RefCount { get; set; }

    /// <summary>Runs <paramref name="action"/> when done (at once when already done).</summary>
    public void WhenDone(Action action)
    {
        if (IsDone)
        {
            action();
        }
        else
        {
            _completed += action;
        }
    }

    public void Complete(object? asset, string error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke();
    }
}
