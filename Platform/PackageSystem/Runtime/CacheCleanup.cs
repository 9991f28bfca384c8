namespace PackageSystem;

/// <summary>
/// What a host-mode package's cache loses when versions stop being kept. After a switch only what those versions
/// used: their bundles that no kept version uses, every partial file no kept version needs, and the manifests and
/// releases of versions no longer kept; the switch touches what changed, not every cache file. On demand, every file
/// no kept version uses, including what no record ever knew.
/// </summary>
/// <param name="packageName">The package, whose name begins its manifests' file names.</param>
/// <param name="cache">The cache's bundle files.</param>
internal sealed class CacheCleanup(string packageName, BundleCache cache)
{
    // Longest first, so "x.manifest.json" is not read as a version "x.manifest" of ".json".
    private static readonly string[] _perVersionSuffixes = [".manifest.json", ".manifest", ".release"];

    private readonly string _packageName = packageName;
    private readonly BundleCache _cache = cache;

    /// <summary>Deletes what the <paramref name="released"/> versions used and the <paramref name="kept"/> ones do not; returns how many files went.</summary>
    public int AfterSwitch(IReadOnlyList<LoadedManifest> kept, IEnumerable<LoadedManifest> released)
    {
        var keptBundles = new Lazy<HashSet<BundleDigest>?[]>(() => kept.Select(m => m.Manifest.BundleDigests).ToArray());
        var removed = 0;
        var gone = new HashSet<BundleDigest>();
        foreach (var version in released)
        {
            if (kept.Contains(version))
            {
                continue;
            }

            foreach (var bundle in version.Manifest.Bundles)
            {
                if (!BundleListing.InAny(keptBundles.Value, bundle.Digest) && gone.Add(bundle.Digest) && _cache.Delete(bundle))
                {
                    removed++;
                }
            }
        }

        return removed + _cache.DeletePartialFilesExcept(() => keptBundles.Value) + DeleteMetadataExcept(kept);
    }

    /// <summary>Deletes every cached bundle, partial file, manifest and release that no <paramref name="kept"/> version uses; returns how many files went.</summary>
    public int AllExcept(IReadOnlyList<LoadedManifest> kept)
        => _cache.DeleteAllExcept(kept.SelectMany(m => m.Manifest.Bundles)) + DeleteMetadataExcept(kept);

    // The manifests and releases of versions no kept version is: "PACKAGE_VERSION.manifest", ".manifest.json", ".release".
    private int DeleteMetadataExcept(IReadOnlyList<LoadedManifest> kept)
    {
        var folder = PackageManifestReader.ManifestFolder(_cache.Directory);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var versions = kept.Select(m => m.Version).ToHashSet(StringComparer.Ordinal);
        var prefix = _packageName + "_";
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            var suffix = _perVersionSuffixes.FirstOrDefault(x => name.EndsWith(x, StringComparison.Ordinal));
            if (suffix == null || !name.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var version = name[prefix.Length..^suffix.Length];
            if (PackageFiles.IsValidName(version) && !versions.Contains(version))
            {
                File.Delete(file);
                removed++;
            }
        }

        return removed;
    }
}
