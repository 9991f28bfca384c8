namespace PackageSystem;

/// <summary>
/// What one version of a package holds: its bundles with sizes and digests, and its assets with the bundle each
/// lives in. An asset is found by its location: its path under the asset root with or without its asset extension.
/// </summary>
public sealed class PackageManifest
{
    // Keyed by a prefix of each asset's path (the whole path, and the path without its asset extension), so that the
    // short locations cost no string of their own.
    private readonly Dictionary<Location, AssetInfo> _byLocation;

    /// <summary>Creates a manifest and indexes its locations.</summary>
    /// <exception cref="PackageFormatException">Two assets share a location, or an asset names no bundle.</exception>
    public PackageManifest(string packageName, string packageVersion, IReadOnlyList<BundleInfo> bundles, IReadOnlyList<AssetInfo> assets)
    {
        PackageName = PackageFiles.CheckName(packageName, "package name");
        PackageVersion = PackageFiles.CheckName(packageVersion, "version");
        Bundles = bundles ?? throw new ArgumentNullException(nameof(bundles));
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        _byLocation = new Dictionary<Location, AssetInfo>(assets.Count * 2);
        foreach (var asset in assets)
        {
            if (asset.BundleIndex < 0 || asset.BundleIndex >= bundles.Count)
            {
                throw new PackageFormatException($"Asset '{asset.AssetPath}' names bundle {asset.BundleIndex}, but there are {bundles.Count}.");
            }

            var path = asset.AssetPath;
            AddLocation(new Location(path, path.Length), asset);
            if (AssetKinds.GetExtension(path) is { } extension)
            {
                AddLocation(new Location(path, path.Length - extension.Length), asset);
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
    public AssetInfo? Find(string location) => location == null ? null : _byLocation.GetValueOrDefault(new Location(location, location.Length));

    /// <summary>The bundle an asset lives in.</summary>
    public BundleInfo BundleOf(AssetInfo asset) => Bundles[asset.BundleIndex];

    private void AddLocation(Location location, AssetInfo asset)
    {
        if (!_byLocation.TryAdd(location, asset))
        {
            throw new PackageFormatException($"Assets '{_byLocation[location].AssetPath}' and '{asset.AssetPath}' share the location '{location.Text.ToString()}'.");
        }
    }

    // The first Length characters of Path.
    private readonly struct Location(string path, int length) : IEquatable<Location>
    {
        public ReadOnlySpan<char> Text => path.AsSpan(0, length);

        public bool Equals(Location other) => Text.SequenceEqual(other.Text);

        public override bool Equals(object? obj) => obj is Location other && Equals(other);

        public override int GetHashCode() => string.GetHashCode(Text);
    }
}
