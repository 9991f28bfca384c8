using System.Collections.Concurrent;

namespace PackageSystem;

/// <summary>
/// Which bundle files of a package are at hand, and what this process learned about them beyond the records: the
/// bundles it fetched (trusted on their first open), those it found missing or damaged (not at hand, whatever the
/// records say, until fetched again), and the files whose digest it checked. Safe to use from any thread.
/// </summary>
/// <param name="cache">The cache in host mode; null in the other modes.</param>
/// <param name="builtin">The built-in bundles.</param>
internal sealed class BundleInventory(BundleCache? cache, BuiltinBundles builtin)
{
    // A look at one file costs about what a listing costs per entry of a large folder: listing pays off when the
    // bundles to look for are thousands (a first download), not hundreds (an update).
    private const int ListingThreshold = 4096;

    private readonly BundleCache? _cache = cache;
    private readonly BuiltinBundles _builtin = builtin;
    private readonly Lock _lock = new();
    private readonly HashSet<BundleDigest> _fetched = new();
    private readonly HashSet<BundleDigest> _lost = new();

    // Bundle files (cached or built in, by path) whose digest was checked in this process, or that it downloaded.
    private readonly ConcurrentDictionary<string, bool> _checked = new(StringComparer.Ordinal);

    /// <summary>True in host mode, where bundles are also cached (and fetched again when lost).</summary>
    public bool HasCache => _cache != null;

    /// <summary>Where <paramref name="bundle"/> can be read: the cache, else the built-in folder; null when neither has it.</summary>
    public string? PathOf(BundleInfo bundle) => PathOf(bundle, out _);

    /// <summary>Where <paramref name="bundle"/> can be read, and whether that is the cache's copy; null when neither the cache nor the built-in folder has it.</summary>
    public string? PathOf(BundleInfo bundle, out bool cached)
    {
        if (_cache != null && _cache.Has(bundle, out var path))
        {
            cached = true;
            return path;
        }

        cached = false;
        return _builtin.PathOf(bundle);
    }

    /// <summary>
    /// The bundles of <paramref name="bundles"/> (one per file) that are neither cached nor built in, in one pass: a
    /// bundle the package's records know to be at hand (one of a version in <paramref name="complete"/>, which became
    /// active with all its files, or one fetched by this process) is not asked of the file system. The others are,
    /// with one look at each folder when they are many. A bundle found missing or damaged by this process is asked
    /// again whatever the records say.
    /// </summary>
    public List<BundleInfo> MissingOf(IReadOnlyList<BundleInfo> bundles, params HashSet<BundleDigest>?[] complete)
    {
        var candidates = new List<BundleInfo>();
        HashSet<BundleDigest>? seen = null;
        lock (_lock)
        {
            foreach (var bundle in bundles)
            {
                var digest = bundle.Digest;
                if (!_lost.Contains(digest) && (_fetched.Contains(digest) || BundleListing.InAny(complete, digest)))
                {
                    continue;
                }

                // Two bundles of one content are one file.
                if ((seen ??= new HashSet<BundleDigest>()).Add(digest))
                {
                    candidates.Add(bundle);
                }
            }
        }

        return candidates.Count == 0 ? candidates : NotAtHand(candidates);
    }

    /// <summary>
    /// The bundles of <paramref name="bundles"/> (one per file) that are neither cached nor built in, each asked of the
    /// file system; those it finds missing count as missing from then on whatever the records say.
    /// </summary>
    public List<BundleInfo> MissingOnDisk(IEnumerable<BundleInfo> bundles)
    {
        var seen = new HashSet<BundleDigest>();
        var missing = new List<BundleInfo>();
        foreach (var bundle in bundles)
        {
            if (seen.Add(bundle.Digest) && PathOf(bundle) == null)
            {
                Lost(bundle);
                missing.Add(bundle);
            }
        }

        return missing;
    }

    /// <summary>A bundle this process put into the cache (its digest checked on the way): trusted on its first open, and at hand.</summary>
    public void Fetched(BundleInfo bundle)
    {
        if (_cache != null)
        {
            _checked[_cache.PathOf(bundle)] = true;
        }

        lock (_lock)
        {
            _fetched.Add(bundle.Digest);
            _lost.Remove(bundle.Digest);
        }
    }

    /// <summary>A cached bundle found damaged (and removed) or missing on its first open: not at hand, whatever the records say.</summary>
    public void Lost(BundleInfo bundle)
    {
        lock (_lock)
        {
            _lost.Add(bundle.Digest);
            _fetched.Remove(bundle.Digest);
        }
    }

    /// <summary>True when the file at <paramref name="path"/> was checked against its digest in this process, or downloaded by it.</summary>
    public bool IsChecked(string path) => _checked.ContainsKey(path);

    /// <summary>The file at <paramref name="path"/> passed its digest check.</summary>
    public void Checked(string path) => _checked[path] = true;

    // A few bundles are looked for one by one; many with one listing of the cache's folder and one of the built-in
    // folder (which does not change while the application runs).
    private List<BundleInfo> NotAtHand(List<BundleInfo> candidates)
    {
        if (candidates.Count <= ListingThreshold)
        {
            return candidates.FindAll(b => PathOf(b) == null);
        }

        var cached = _cache?.Digests() ?? new HashSet<BundleDigest>();
        return candidates.FindAll(b => !cached.Contains(b.Digest) && !_builtin.Lists(b));
    }
}
