namespace PackageSystem;

/// <summary>
/// What one version of a package holds: its bundles with sizes and digests, and its assets with the bundle each
/// lives in. An asset is found by its location: its path under the asset root with or without its asset extension.
/// </summary>
public sealed class PackageManifest
{
    private readonly Dictionary<string, AssetInfo> _byLocation = new(StringComparer.Ordinal);

    /// <summary>Creates a manifest and indexes its locations.</summary>
    /// <exception cref="PackageFormatException">Two assets share a location, or an asset names no bundle.</exception>
    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<BundleInfo> bundles, IReadOnlyList<AssetInfo> assets)
    {
        PackageName = PackageFiles.CheckName(packageName, "package name");
        PackageVersion = PackageFiles.CheckName(packageVersion, "version");
        Bundles = bundles ?? throw new ArgumentNullException(nameof(bundles));
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        foreach (var asset in assets)
        {
            if (asset.BundleIndex < 0 || asset.BundleIndex >= bundles.Count)
            {
                throw new PackageFormatException($"Asset '{asset.AssetPath}' names bundle {asset.BundleIndex}, but there are {bundles.Count}.");
            }

            AddLocation(asset.AssetPath, asset);
            if (asset.ShortLocation != asset.AssetPath)
            {
                AddLocation(asset.ShortLocation, asset);
            }
        }
    }

    /// <summary>The package name.</summary>
    public string PackageName { get; }

    /// <summary>The version this manifest describes.</summary>
    public string PackageVersion { get; }

    /// <summary>The bundles.</summary>
    public IReadOnlyList<BundleInfo> Bundles { get; }

    /// <summary>The assets.</summary>
    public IReadOnlyList<AssetInfo> Assets { get; }

    /// <summary>The asset at <paramref name="location"/>, or null.</summary>
    public AssetInfo? Find(string location) => location == null ? null : _byLocation.GetValueOrDefault(location);

    /// <summary>The bundle an asset lives in.</summary>
    public BundleInfo BundleOf(AssetInfo asset) => Bundles[asset.BundleIndex];

    private void AddLocation(string location, AssetInfo asset)
    {
        if (!_byLocation.TryAdd(location, asset))
        {
            throw new PackageFormatException($"Assets '{_byLocation[location].AssetPath}' and '{asset.AssetPath}' share the location '{location}'.");
        }
    }
}
