using GameHost;

namespace PackageSystem;

/// <summary>
/// The loaded assets of a package and the handles on them: one counted entry per bundle digest, location and type,
/// shared by every handle that asked for it, read from the active manifest. Unloads what no handle holds, and reports
/// the handles never released. Main thread only.
/// </summary>
/// <param name="manager">The manager (logger, main thread).</param>
/// <param name="packageName">The package, for the messages.</param>
/// <param name="versions">Gives the active manifest.</param>
/// <param name="files">Reads the assets' files.</param>
/// <param name="simulated">True in simulation, where assets are shared by location and type only.</param>
internal sealed class PackageAssetStore(PackageManager manager, string packageName, VersionTransaction versions, AssetFileReader files, bool simulated)
{
    private readonly Dictionary<(string, string, Type), LoadedAsset> _assets = new();
    private readonly HashSet<AssetHandle> _live = new(ReferenceEqualityComparer.Instance);
    private readonly PackageManager _manager = manager;
    private readonly string _packageName = packageName;
    private readonly VersionTransaction _versions = versions;
    private readonly bool _simulated = simulated;

    private PackageAssetSource? _source;

    /// <summary>Where the package's templates and scenes load their asset references from.</summary>
    public IAssetSource Source => _source ??= new PackageAssetSource(this, _manager.Host.Resources);

    /// <summary>Reads the assets' files.</summary>
    public AssetFileReader Files { get; } = files;

    public int LoadedAssetCount => _assets.Count;

    /// <summary>The active version's manifest; null when there is none.</summary>
    public PackageManifest? Manifest => _versions.Active?.Manifest;

    public AssetHandle LoadAsset(string location, Type type)
    {
        var manifest = Manifest;
        var asset = manifest?.Find(location);
        if (manifest == null || asset == null)
        {
            return Failed(location, type, $"'{location}' is not in package '{_packageName}'");
        }

        if (!AssetTypeMap.CanLoadAs(asset.Kind, asset.HasAtlas, type))
        {
            return Failed(location, type, $"'{asset.AssetPath}' is a {asset.Kind} asset and cannot be loaded as {type.Name}");
        }

        var bundle = manifest.BundleOf(asset);
        var key = KeyOf(asset, bundle, type);

        // A failed load is tried again: its bundle may have been downloaded since.
        if (!_assets.TryGetValue(key, out var entry) || (entry.IsDone && entry.Asset == null))
        {
            entry = new LoadedAsset(key);
            _assets[key] = entry;
            StartLoad(entry, asset, bundle, type);
        }

        entry.RefCount++;
        var handle = new AssetHandle(this, location, type, entry, string.Empty);
        _live.Add(handle);
        return handle;
    }

    /// <summary>A synchronous load for templates' asset references; null when the package has no such asset.</summary>
    public object? LoadNow(Type type, string location)
    {
        var manifest = Manifest;
        var asset = manifest?.Find(location);
        if (manifest == null || asset == null || !AssetTypeMap.CanLoadAs(asset.Kind, asset.HasAtlas, type))
        {
            return null;
        }

        var bundle = manifest.BundleOf(asset);
        var key = KeyOf(asset, bundle, type);
        if (_assets.TryGetValue(key, out var entry) && entry.IsDone && entry.Asset != null)
        {
            return entry.Asset;
        }

        var loaded = AssetDecoder.Decode(asset, type, Files.ReadNow(asset, bundle), Source);
        if (entry == null)
        {
            entry = new LoadedAsset(key);
            entry.Complete(loaded, string.Empty);
            _assets.Add(key, entry);
        }

        return loaded;
    }

    public int UnloadUnusedAssets()
    {
        // A plain loop (a dictionary may remove entries while it is enumerated): the query over the tuple-keyed
        // pairs had no precompiled code and was compiled at its first use, 2.7 ms when the hotfix loader ends.
        var count = 0;
        foreach (var (key, entry) in _assets)
        {
            if (entry.RefCount == 0 && entry.IsDone)
            {
                _assets.Remove(key);
                count++;
            }
        }

        return count;
    }

    public void Release(LoadedAsset entry, AssetHandle handle)
    {
        _live.Remove(handle);
        if (entry.RefCount > 0)
        {
            entry.RefCount--;
        }
    }

    public int ReportLiveHandles(string when)
    {
        var live = _live.Where(h => !h.HeldForLife).ToList();
        if (live.Count > 0)
        {
            var locations = string.Join(", ", live.GroupBy(h => h.Location, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => g.Count() == 1 ? g.Key : $"{g.Key} ×{g.Count()}"));
            _manager.Logger.Warning($"{_packageName}: {live.Count} asset handles were never released when {when}: {locations}");
        }

        return live.Count;
    }

    // Assets are shared per bundle digest, so a new version's asset is a new object; in simulation there are no bundles.
    private (string, string, Type) KeyOf(AssetInfo asset, BundleInfo bundle, Type type)
        => (_simulated ? string.Empty : bundle.Sha256, asset.AssetPath, type);

    private AssetHandle Failed(string location, Type type, string error)
    {
        _manager.Logger.Error($"{_packageName}: {error}.");
        return new AssetHandle(this, location, type, null, error);
    }

    private void StartLoad(LoadedAsset entry, AssetInfo asset, BundleInfo bundle, Type type)
    {
        Files.ReadAsync(asset, bundle, 0).ContinueWith(
            read => _manager.Host.Post(() =>
            {
                try
                {
                    entry.Complete(AssetDecoder.Decode(asset, type, read.Result, Source), string.Empty);
                }
                catch (Exception e)
                {
                    var error = (e as AggregateException)?.InnerException?.Message ?? e.Message;
                    _manager.Logger.Error($"{_packageName}: '{asset.AssetPath}' failed to load: {error}");
                    entry.Complete(null, error);
                }
            }),
            TaskScheduler.Default);
    }
}
