using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using GameHost;

namespace PackageSystem;

/// <summary>
/// The asset side of a package: counted asset entries, scene loads, unloading, and where bundle files live (cache,
/// built-in folder, simulation folder). Reads always go to the active manifest the package hands in.
/// </summary>
internal sealed class PackageAssetStore
{
    private readonly Dictionary<(string, string, Type), LoadedAsset> _assets = new();
    private readonly HashSet<AssetHandle> _live = new(ReferenceEqualityComparer.Instance);

    // Bundle files (cached or built in, by path) whose digest was checked in this process, or that it downloaded.
    private readonly ConcurrentDictionary<string, bool> _verified = new(StringComparer.Ordinal);
    private long _verifyTicks;
    private long _verifiedBytes;
    private readonly ResourcePackage _package;
    private readonly PackageAssetSource _source;

    // What this process learned about the cache beyond the records: bundles it fetched, and bundles it found missing
    // or damaged (and has not fetched again).
    private readonly Lock _inventory = new();
    private readonly HashSet<BundleDigest> _fetched = new();
    private readonly HashSet<BundleDigest> _lost = new();
    private HashSet<BundleDigest>? _builtinBundles;
    private int _builtinFolder; // 0: not looked at yet, 1: there, 2: not there
    private readonly string? _cacheDirectory;
    private readonly string? _bundleFolder;
    private readonly string? _tempFolder;

    // One fetch per damaged bundle, however many loads found it damaged at once.
    private readonly ConcurrentDictionary<string, Lazy<Task>> _repairs = new(StringComparer.Ordinal);

    /// <summary>Timeout of a damaged bundle's fetch from one server, in seconds (the stall watch ends a quiet one sooner).</summary>
    public const int RepairTimeoutSeconds = 60;

    private readonly PackageNetwork? _network;

    public PackageAssetStore(ResourcePackage package, IDecryptionServices? decryption, IBuiltinQueryServices? builtinQuery, string? builtinDirectory, string? cacheDirectory, string? simulationRoot, PackageNetwork? network)
    {
        _package = package;
        _source = new PackageAssetSource(this, package.Manager.Host.Resources);
        Decryption = decryption;
        BuiltinQuery = builtinQuery;
        BuiltinDirectory = builtinDirectory;
        _cacheDirectory = cacheDirectory;
        _bundleFolder = cacheDirectory == null ? null : Path.Combine(cacheDirectory, "bundles");
        _tempFolder = cacheDirectory == null ? null : Path.Combine(cacheDirectory, "temp");
        SimulationRoot = simulationRoot;
        _network = network;
    }

    public IDecryptionServices? Decryption { get; }

    public IBuiltinQueryServices? BuiltinQuery { get; }

    public string? BuiltinDirectory { get; }

    public string? CacheDirectory => _cacheDirectory;

    public string? SimulationRoot { get; }

    public int LoadedAssetCount => _assets.Count;

    /// <summary>Time spent checking digests of cached bundles on their first open in this process.</summary>
    public TimeSpan VerificationTime => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _verifyTicks));

    /// <summary>Bytes of cached bundles checked on their first open in this process.</summary>
    public long VerifiedBytes => Interlocked.Read(ref _verifiedBytes);

    /// <summary>A bundle this process put into the cache (its digest checked on the way): trusted on its first open, and at hand.</summary>
    public void MarkVerified(BundleInfo bundle)
    {
        _verified[CachePath(bundle)] = true;
        lock (_inventory)
        {
            _fetched.Add(bundle.Digest);
            _lost.Remove(bundle.Digest);
        }
    }

    // A cached bundle found damaged (and removed) or missing on its first open: not at hand, whatever the records say.
    private void MarkLost(BundleInfo bundle)
    {
        lock (_inventory)
        {
            _lost.Add(bundle.Digest);
            _fetched.Remove(bundle.Digest);
        }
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
        lock (_inventory)
        {
            foreach (var bundle in bundles)
            {
                var digest = bundle.Digest;
                if (!_lost.Contains(digest) && (_fetched.Contains(digest) || InAny(complete, digest)))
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
            if (seen.Add(bundle.Digest) && LocalBundlePath(bundle) == null)
            {
                MarkLost(bundle);
                missing.Add(bundle);
            }
        }

        return missing;
    }

    /// <summary>True when one of <paramref name="sets"/> holds <paramref name="digest"/>.</summary>
    public static bool InAny(HashSet<BundleDigest>?[] sets, BundleDigest digest)
    {
        foreach (var set in sets)
        {
            if (set != null && set.Contains(digest))
            {
                return true;
            }
        }

        return false;
    }

    // A few bundles are looked for one by one; many with one listing of the cache's folder and one of the built-in
    // folder (which does not change while the application runs).
    private List<BundleInfo> NotAtHand(List<BundleInfo> candidates)
    {
        if (candidates.Count <= ListingThreshold)
        {
            return candidates.FindAll(b => LocalBundlePath(b) == null);
        }

        var cached = _package.PlayMode == EPlayMode.Host && _bundleFolder != null ? BundlesIn(_bundleFolder) : new HashSet<BundleDigest>();
        var builtin = BuiltinDirectory == null ? null : _builtinBundles ??= BundlesIn(BuiltinDirectory);
        return candidates.FindAll(b => !cached.Contains(b.Digest)
                                       && !(builtin != null && builtin.Contains(b.Digest) && (BuiltinQuery == null || BuiltinQuery.QueryBuiltinFile(_package.Name, b.FileName))));
    }

    // A look at one file costs about what a listing costs per entry of a large folder: listing pays off when the
    // bundles to look for are thousands (a first download), not hundreds (an update).
    private const int ListingThreshold = 4096;

    // The bundle files of a folder, by the digest in their names: no text per file.
    private static HashSet<BundleDigest> BundlesIn(string folder)
    {
        var found = new HashSet<BundleDigest>();
        if (!Directory.Exists(folder))
        {
            return found;
        }

        var entries = new System.IO.Enumeration.FileSystemEnumerable<BundleDigest?>(
            folder,
            (ref System.IO.Enumeration.FileSystemEntry entry) => BundleDigest.TryParseFileName(entry.FileName, out var digest) ? digest : null,
            new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Directory })
        {
            ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry entry) => !entry.IsDirectory,
        };
        foreach (var digest in entries)
        {
            if (digest is { } value)
            {
                found.Add(value);
            }
        }

        return found;
    }

    private PackageManager Manager => _package.Manager;

    private PackageManifest? Manifest => _package.Manifest;

    public string CachePath(BundleInfo bundle) => Path.Join(_bundleFolder!, bundle.FileName);

    public string PartPath(BundleInfo bundle) => Path.Join(_tempFolder!, bundle.FileName + PartSuffix);

    private const string PartSuffix = ".part";

    /// <summary>Makes the cache's bundle and temp folders (once per download, not once per file).</summary>
    public void CreateFolders()
    {
        Directory.CreateDirectory(_bundleFolder!);
        Directory.CreateDirectory(_tempFolder!);
    }

    /// <summary>The partial files in the temp folder: the bundle file name each belongs to, and its length.</summary>
    public Dictionary<string, long> PartialFiles()
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        if (_tempFolder == null || !Directory.Exists(_tempFolder))
        {
            return parts;
        }

        foreach (var part in new DirectoryInfo(_tempFolder).EnumerateFiles("*" + PartSuffix))
        {
            parts[part.Name[..^PartSuffix.Length]] = part.Length;
        }

        return parts;
    }

    public AssetHandle LoadAsset(string location, Type type)
    {
        var asset = Manifest?.Find(location);
        if (asset == null)
        {
            return Failed(location, type, $"'{location}' is not in package '{_package.Name}'");
        }

        if (!AssetTypeMap.CanLoadAs(asset.Kind, asset.HasAtlas, type))
        {
            return Failed(location, type, $"'{asset.AssetPath}' is a {asset.Kind} asset and cannot be loaded as {type.Name}");
        }

        var key = KeyOf(asset, type);

        // A failed load is tried again: its bundle may have been downloaded since.
        if (!_assets.TryGetValue(key, out var entry) || (entry.IsDone && entry.Asset == null))
        {
            entry = new LoadedAsset(key);
            _assets[key] = entry;
            StartLoad(entry, asset, type);
        }

        entry.RefCount++;
        var handle = new AssetHandle(this, location, type, entry, string.Empty);
        _live.Add(handle);
        return handle;
    }

    public SceneHandle? LoadScene(string location, ELoadSceneMode mode, bool suspendLoad, int priority)
    {
        var asset = Manifest?.Find(location);
        if (asset is not { Kind: EAssetKind.Scene })
        {
            Manager.Logger.Error($"{_package.Name}: '{location}' is not a scene of this package.");
            return null;
        }

        var handle = new SceneHandle(location, mode, suspendLoad, priority);
        var bundle = Manifest!.BundleOf(asset);
        ReadAsync(asset, bundle, priority).ContinueWith(
            read => Manager.Host.Post(() =>
            {
                try
                {
                    var template = (Template)AssetDecoder.Decode(asset, typeof(Template), read.Result, _source);
                    handle.Attach(Manager.Host.Scenes.LoadAsync(template, AssetDecoder.FileStem(asset), mode));
                }
                catch (Exception e)
                {
                    var error = (e as AggregateException)?.InnerException?.Message ?? e.Message;
                    Manager.Logger.Error($"{_package.Name}: scene '{location}' failed to load: {error}");
                    handle.Fail(error);
                }
            }),
            TaskScheduler.Default);
        return handle;
    }

    public int UnloadUnusedAssets()
    {
        var unused = _assets.Where(a => a.Value.RefCount == 0 && a.Value.IsDone).Select(a => a.Key).ToList();
        foreach (var key in unused)
        {
            _assets.Remove(key);
        }

        return unused.Count;
    }

    /// <summary>Deletes cached bundles and partial downloads whose file name is not in <paramref name="keep"/>.</summary>
    public int ClearCacheFilesExcept(IEnumerable<BundleInfo> keep)
    {
        var used = keep.SelectMany(b => new[] { b.FileName, b.FileName + ".part" }).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var folder in new[] { "bundles", "temp" })
        {
            var directory = Path.Combine(CacheDirectory!, folder);
            if (!Directory.Exists(directory))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(directory))
            {
                if (!used.Contains(Path.GetFileName(file)))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }

        return removed;
    }

    /// <summary>Deletes the cached copy of <paramref name="bundle"/>; false when there was none.</summary>
    public bool DeleteCached(BundleInfo bundle)
    {
        var path = CachePath(bundle);
        if (!File.Exists(path))
        {
            return false;
        }

        File.Delete(path);
        return true;
    }

    /// <summary>Deletes the files of the temp folder that are not the partial file of a bundle <paramref name="keepOf"/> gives (asked only when there are files); returns how many went.</summary>
    public int ClearPartialFilesExcept(Func<HashSet<BundleDigest>?[]> keepOf)
    {
        if (_tempFolder == null || !Directory.Exists(_tempFolder))
        {
            return 0;
        }

        HashSet<BundleDigest>?[]? keep = null;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(_tempFolder))
        {
            var name = Path.GetFileName(file.AsSpan());
            if (!(name.EndsWith(PartSuffix, StringComparison.Ordinal) && BundleDigest.TryParseFileName(name[..^PartSuffix.Length], out var digest) && InAny(keep ??= keepOf(), digest)))
            {
                File.Delete(file);
                removed++;
            }
        }

        return removed;
    }

    public int ReportLiveHandles(string when)
    {
        var live = _live.Where(h => !h.HeldForLife).ToList();
        if (live.Count > 0)
        {
            var locations = string.Join(", ", live.GroupBy(h => h.Location, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => g.Count() == 1 ? g.Key : $"{g.Key} ×{g.Count()}"));
            Manager.Logger.Warning($"{_package.Name}: {live.Count} asset handles were never released when {when}: {locations}");
        }

        return live.Count;
    }

    public void Release(LoadedAsset entry, AssetHandle handle)
    {
        _live.Remove(handle);
        if (entry.RefCount > 0)
        {
            entry.RefCount--;
        }
    }

    /// <summary>A synchronous load for templates' asset references; null when the package has no such asset.</summary>
    public object? LoadNow(Type type, string location)
    {
        var asset = Manifest?.Find(location);
        if (asset == null || !AssetTypeMap.CanLoadAs(asset.Kind, asset.HasAtlas, type))
        {
            return null;
        }

        var key = KeyOf(asset, type);
        if (_assets.TryGetValue(key, out var entry) && entry.IsDone && entry.Asset != null)
        {
            return entry.Asset;
        }

        var loaded = AssetDecoder.Decode(asset, type, ReadFiles(asset, Manifest!.BundleOf(asset)), _source);
        if (entry == null)
        {
            entry = new LoadedAsset(key);
            entry.Complete(loaded, string.Empty);
            _assets.Add(key, entry);
        }

        return loaded;
    }

    /// <summary>Where <paramref name="bundle"/> can be read: the cache, else the built-in folder; null when neither has it.</summary>
    public string? LocalBundlePath(BundleInfo bundle)
    {
        if (_package.PlayMode == EPlayMode.Host)
        {
            // One look at the file (its size comes with it).
            var cached = CachePath(bundle);
            var info = new FileInfo(cached);
            if (info.Exists && info.Length == bundle.Size)
            {
                return cached;
            }
        }

        // The built-in folder does not change while the application runs: one that is not there is not asked again.
        if (Volatile.Read(ref _builtinFolder) == 0)
        {
            Volatile.Write(ref _builtinFolder, BuiltinDirectory != null && Directory.Exists(BuiltinDirectory) ? 1 : 2);
        }

        if (BuiltinDirectory == null || _builtinFolder == 2 || (BuiltinQuery != null && !BuiltinQuery.QueryBuiltinFile(_package.Name, bundle.FileName)))
        {
            return null;
        }

        var builtin = Path.Combine(BuiltinDirectory, bundle.FileName);
        var builtinInfo = new FileInfo(builtin);
        return builtinInfo.Exists && builtinInfo.Length == bundle.Size ? builtin : null;
    }

    // A cached file may have been damaged since it was downloaded; built-in files keep their size check.
    // A cached file may have been damaged since it was downloaded, a built-in one since it was installed: both are
    // checked against the manifest's digest on their first open in the process. A damaged cached file is removed; a
    // built-in one cannot be, and the cache takes a good copy in its place when one is fetched.
    private void Verify(BundleInfo bundle, string file, bool cached)
    {
        var started = Stopwatch.GetTimestamp();
        string digest;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            digest = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        Interlocked.Add(ref _verifyTicks, Stopwatch.GetTimestamp() - started);
        Interlocked.Add(ref _verifiedBytes, bundle.Size);
        if (digest != bundle.Sha256)
        {
            if (!cached)
            {
                throw new DamagedBundleException($"the built-in bundle '{bundle.Name}' ({bundle.FileName}) is damaged (digest {digest}, expected {bundle.Sha256}); it is not used");
            }

            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }

            MarkLost(bundle);
            throw new DamagedBundleException($"the cached bundle '{bundle.Name}' ({bundle.FileName}) is damaged (digest {digest}, expected {bundle.Sha256}); it was removed and will be downloaded again");
        }

        _verified[file] = true;
    }

    private (string, string, Type) KeyOf(AssetInfo asset, Type type)
        => (_package.PlayMode == EPlayMode.EditorSimulate ? string.Empty : Manifest!.BundleOf(asset).Sha256, asset.AssetPath, type);

    private AssetHandle Failed(string location, Type type, string error)
    {
        Manager.Logger.Error($"{_package.Name}: {error}.");
        return new AssetHandle(this, location, type, null, error);
    }

    private void StartLoad(LoadedAsset entry, AssetInfo asset, Type type)
    {
        var bundle = Manifest!.BundleOf(asset);
        ReadAsync(asset, bundle, 0).ContinueWith(
            read => Manager.Host.Post(() =>
            {
                try
                {
                    entry.Complete(AssetDecoder.Decode(asset, type, read.Result, _source), string.Empty);
                }
                catch (Exception e)
                {
                    var error = (e as AggregateException)?.InnerException?.Message ?? e.Message;
                    Manager.Logger.Error($"{_package.Name}: '{asset.AssetPath}' failed to load: {error}");
                    entry.Complete(null, error);
                }
            }),
            TaskScheduler.Default);
    }

    // A cached bundle found damaged on its first open is fetched again (host mode), and the read goes on with it.
    private async Task<Dictionary<string, byte[]>> ReadAsync(AssetInfo asset, BundleInfo bundle, int priority)
    {
        try
        {
            return await Manager.Reads.Enqueue(() => ReadFiles(asset, bundle), priority).ConfigureAwait(false);
        }
        catch (DamagedBundleException damaged) when (_network != null)
        {
            await _repairs.GetOrAdd(bundle.FileName, _ => new Lazy<Task>(() => RepairAsync(bundle, damaged.Message))).Value.ConfigureAwait(false);
            return await Manager.Reads.Enqueue(() => ReadFiles(asset, bundle), priority).ConfigureAwait(false);
        }
    }

    private async Task RepairAsync(BundleInfo bundle, string damage)
    {
        var content = _network!.Content;
        using var download = new FileDownload(Manager.Http, Manager.NewStallWatch, FileDownload.BufferFor(bundle.Size));
        var reasons = new List<string>();
        try
        {
            CreateFolders();
            foreach (var server in content.Servers)
            {
                try
                {
                    await download.RunAsync(content.Url(server, bundle.FileName), bundle, PartPath(bundle), CachePath(bundle), RepairTimeoutSeconds, CancellationToken.None).ConfigureAwait(false);
                    MarkVerified(bundle);
                    Manager.Host.Post(() => Manager.Logger.Warning($"{_package.Name}: {damage}; fetched again from {server}."));
                    return;
                }
                catch (Exception e) when (e is DownloadException or HttpRequestException)
                {
                    reasons.Add($"{server}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reasons.Add(e.Message);
        }
        finally
        {
            // A later load may try again (the network may be back).
            _repairs.TryRemove(bundle.FileName, out _);
        }

        throw new PackageException($"{damage}, but fetching it again failed: {string.Join("; ", reasons)}");
    }

    // A bundle the records call at hand may have gone behind their back (deleted from the cache): in host mode it is
    // fetched again like a damaged one.
    private Exception Missing(BundleInfo bundle)
    {
        if (_package.PlayMode != EPlayMode.Host)
        {
            return new PackageException($"bundle '{bundle.Name}' ({bundle.FileName}) is not downloaded");
        }

        MarkLost(bundle);
        return new DamagedBundleException($"the cached bundle '{bundle.Name}' ({bundle.FileName}) is missing from the cache; it will be downloaded again");
    }

    private Dictionary<string, byte[]> ReadFiles(AssetInfo asset, BundleInfo bundle)
    {
        if (SimulationRoot != null)
        {
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var path in AssetDecoder.FilesOf(asset))
            {
                var full = Path.GetFullPath(Path.Combine(SimulationRoot, path));
                if (!AssetCollector.IsInside(SimulationRoot, full))
                {
                    throw new PackageFormatException($"'{path}' lies outside the asset folder.");
                }

                files[path] = File.ReadAllBytes(full);
            }

            return files;
        }

        var file = LocalBundlePath(bundle) ?? throw Missing(bundle);
        var cached = _package.PlayMode == EPlayMode.Host && file == CachePath(bundle);
        if (!_verified.ContainsKey(file))
        {
            Verify(bundle, file, cached);
        }
        return BundleFile.ReadFiles(file, Decryption?.GetFileOffset(bundle) ?? BundleFile.DataOffset, Decryption?.ReadBufferSize ?? 4096, AssetDecoder.FilesOf(asset));
    }
}
