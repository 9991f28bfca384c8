using System.Text;
using GameHost;

namespace PackageSystem;

/// <summary>
/// One package: starts in a play mode, knows its active manifest, asks the servers for newer versions, downloads
/// what is missing and loads assets and scenes by location. Every operation is started on the main thread and
/// completes there.
/// </summary>
public sealed class ResourcePackage
{
    private const int MaxVersionBytes = 1024;

    // Beside the saved version: the built-in version of the application that saved it.
    private const string BuiltinStampFile = "builtin.stamp";

    private readonly Dictionary<(string, string, Type), LoadedAsset> _assets = new();
    private readonly List<Downloader> _downloaders = new();
    private readonly PackageAssetSource _source;
    private IDecryptionServices? _decryption;
    private IBuiltinQueryServices? _builtinQuery;
    private string? _builtinDirectory;
    private string? _cacheDirectory;
    private string? _simulationRoot;
    private bool _starting;

    internal ResourcePackage(PackageManager manager, string name)
    {
        Manager = manager;
        Name = name;
        _source = new PackageAssetSource(this);
    }

    /// <summary>The package name.</summary>
    public string Name { get; }

    /// <summary>The manager that made the package.</summary>
    public PackageManager Manager { get; }

    /// <summary>The play mode; meaningful once initialised.</summary>
    public EPlayMode PlayMode { get; private set; }

    /// <summary>True once <see cref="InitializeAsync"/> has succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The active manifest; null when the package has no version yet (host mode before the first update).</summary>
    public PackageManifest? Manifest { get; private set; }

    /// <summary>The active version; empty when there is none.</summary>
    public string CurrentVersion => Manifest?.PackageVersion ?? string.Empty;

    /// <summary>The cache folder in host mode; null in the other modes.</summary>
    public string? CacheDirectory => _cacheDirectory;

    internal ContentClient? Content { get; private set; }

    /// <summary>
    /// Starts the package. Offline: the built-in version. Host: the version saved in the cache, else the built-in one,
    /// else none until the first manifest update. Simulation: the manifest of <see cref="PackageSimulation.Build"/>.
    /// </summary>
    /// <exception cref="PackageException">Through the task: the package cannot start (missing or broken manifest, started twice).</exception>
    public Task InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        RequireMainThread();
        if (IsInitialized || _starting)
        {
            return Task.FromException(new PackageException($"Package '{Name}' is already initialised."));
        }

        _starting = true;
        var builtin = parameters.BuiltinDirectory ?? FindBuiltinDirectory();
        string? cache = null;
        if (parameters is HostParameters host)
        {
            cache = host.CacheDirectory ?? Path.Combine(Manager.Host.Application.PersistentDataPath, "Packages", Name);
        }

        return MainThread.Run(
            Manager.Host,
            () =>
            {
                var manifest = LoadStartManifest(parameters, builtin, cache, out var simulationRoot);
                return Task.FromResult((manifest, simulationRoot));
            },
            loaded =>
            {
                _starting = false;
                _decryption = parameters.DecryptionServices;
                _builtinDirectory = builtin;
                _cacheDirectory = cache;
                _simulationRoot = loaded.simulationRoot;
                if (parameters is HostParameters hostParameters)
                {
                    _builtinQuery = hostParameters.BuiltinQueryServices;
                    Content = new ContentClient(Manager.Http, Manager.Options.TimeProvider, Name, hostParameters.DefaultHostServer, hostParameters.FallbackHostServer);
                }

                PlayMode = parameters.PlayMode;
                Manifest = loaded.manifest;
                IsInitialized = true;
                Manager.Logger.Log($"{Name}: initialised in {PlayMode} mode, version '{CurrentVersion}'.");
                return true;
            }).ContinueWith(
                done =>
                {
                    _starting = false;
                    if (done.IsFaulted)
                    {
                        var cause = done.Exception!.InnerException!;
                        throw new PackageException($"Package '{Name}' failed to initialise: {cause.Message}", cause);
                    }
                },
                TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Asks the host server (then the fallback) for the published version.</summary>
    /// <param name="appendTimeStamp">Add a time stamp to the address so that no cache answers.</param>
    /// <param name="timeoutSeconds">Timeout of each request in seconds (0 = none).</param>
    public Task<VersionResult> RequestVersionAsync(bool appendTimeStamp = true, int timeoutSeconds = 60)
    {
        RequireStarted();
        if (PlayMode != EPlayMode.Host)
        {
            return Task.FromResult(new VersionResult(true, CurrentVersion, string.Empty));
        }

        var query = appendTimeStamp ? "t=" + Manager.Options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() : null;
        return MainThread.Run(
            Manager.Host,
            async () =>
            {
                try
                {
                    var bytes = await Content!.GetAsync(PackageFiles.VersionFile(Name), query, timeoutSeconds, MaxVersionBytes, CancellationToken.None).ConfigureAwait(false);
                    var version = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
                    return PackageFiles.IsValidName(version)
                        ? new VersionResult(true, version, string.Empty)
                        : new VersionResult(false, string.Empty, $"the server's version '{Shorten(version)}' is not a valid version");
                }
                catch (HttpRequestException e)
                {
                    return new VersionResult(false, string.Empty, e.Message);
                }
            },
            result =>
            {
                if (!result.Succeeded)
                {
                    Manager.Logger.Error($"{Name}: version request failed: {result.Error}");
                }

                return result;
            });
    }

    /// <summary>
    /// Makes <paramref name="version"/> the active version: its manifest comes from the cache, the built-in files or
    /// the servers, is checked (checksum, package name, version) and kept in the cache.
    /// </summary>
    /// <param name="version">The version to switch to.</param>
    /// <param name="saveVersion">Remember the version, so that the next start uses it.</param>
    /// <param name="timeoutSeconds">Timeout of each request in seconds (0 = none).</param>
    public Task<OperationResult> UpdateManifestAsync(string version, bool saveVersion = true, int timeoutSeconds = 60)
    {
        RequireStarted();
        if (!PackageFiles.IsValidName(version))
        {
            return Task.FromResult(OperationResult.Failure($"'{Shorten(version ?? string.Empty)}' is not a valid version"));
        }

        if (PlayMode != EPlayMode.Host)
        {
            return Task.FromResult(version == CurrentVersion ? OperationResult.Success : OperationResult.Failure($"{PlayMode} mode has only version '{CurrentVersion}'"));
        }

        var cache = _cacheDirectory!;
        return MainThread.Run(
            Manager.Host,
            async () =>
            {
                try
                {
                    var manifest = TryReadManifest(Path.Combine(cache, "manifests"), version);
                    if (manifest == null && _builtinDirectory != null)
                    {
                        manifest = TryReadManifest(_builtinDirectory, version);
                    }

                    if (manifest == null)
                    {
                        var bytes = await Content!.GetAsync(PackageFiles.ManifestFile(Name, version), null, timeoutSeconds, ManifestSerializer.MaxManifestSize, CancellationToken.None).ConfigureAwait(false);
                        manifest = CheckManifest(ManifestSerializer.Deserialize(bytes), version);
                        Directory.CreateDirectory(Path.Combine(cache, "manifests"));
                        PackageBuildPipeline.WriteAtomically(Path.Combine(cache, "manifests", PackageFiles.ManifestFile(Name, version)), bytes);
                    }

                    if (saveVersion)
                    {
                        Directory.CreateDirectory(cache);
                        PackageBuildPipeline.WriteAtomically(Path.Combine(cache, BuiltinStampFile), Encoding.UTF8.GetBytes(ReadBuiltinVersion(_builtinDirectory)));
                        PackageBuildPipeline.WriteAtomically(Path.Combine(cache, PackageFiles.VersionFile(Name)), Encoding.UTF8.GetBytes(version));
                    }

                    return (Manifest: (PackageManifest?)manifest, Error: string.Empty);
                }
                catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException or UnauthorizedAccessException)
                {
                    return (Manifest: (PackageManifest?)null, Error: e.Message);
                }
            },
            loaded =>
            {
                if (loaded.Manifest == null)
                {
                    Manager.Logger.Error($"{Name}: manifest update to '{version}' failed: {loaded.Error}");
                    return OperationResult.Failure(loaded.Error);
                }

                Manifest = loaded.Manifest;
                Manager.Logger.Log($"{Name}: active version '{version}'.");
                return OperationResult.Success;
            });
    }

    /// <summary>
    /// A downloader for every bundle of the active version that is neither in the cache nor built in. Outside host
    /// mode there is nothing to download.
    /// </summary>
    /// <param name="maxConcurrency">Most files at the same time.</param>
    /// <param name="retryCount">Further tries of a failed file.</param>
    /// <param name="timeoutSeconds">Stall timeout of a file in seconds (0 = none).</param>
    public Downloader CreateDownloader(int maxConcurrency, int retryCount, int timeoutSeconds)
    {
        RequireStarted();
        var files = PlayMode == EPlayMode.Host && Manifest != null
            ? Manifest.Bundles.DistinctBy(b => b.FileName).Where(b => LocalBundlePath(b) == null).ToList()
            : new List<BundleInfo>();
        var downloader = new Downloader(this, files, maxConcurrency, retryCount, timeoutSeconds);
        _downloaders.Add(downloader);
        return downloader;
    }

    /// <summary>The asset at <paramref name="location"/> in the active version, or null.</summary>
    public AssetInfo? GetAssetInfo(string location)
    {
        RequireStarted();
        return Manifest?.Find(location);
    }

    /// <summary>True when the active version has an asset at <paramref name="location"/>.</summary>
    public bool Contains(string location) => GetAssetInfo(location) != null;

    /// <summary>
    /// Starts loading the asset at <paramref name="location"/> as <paramref name="type"/>. The handle holds a reference
    /// until released; a failed load gives a done handle with no asset and the reason in its error.
    /// </summary>
    public AssetHandle LoadAssetAsync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        RequireStarted();
        var asset = Manifest?.Find(location);
        if (asset == null)
        {
            return Failed(location, type, $"'{location}' is not in package '{Name}'");
        }

        if (!AssetKinds.CanLoadAs(asset.Kind, asset.HasAtlas, type))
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
        return new AssetHandle(this, location, type, entry, string.Empty);
    }

    /// <summary>Starts loading the asset at <paramref name="location"/> as <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAssetAsync<T>(string location)
        where T : class
        => LoadAssetAsync(location, typeof(T));

    /// <summary>
    /// Starts loading the scene at <paramref name="location"/>; null (with an error logged) when the active version
    /// has no scene there.
    /// </summary>
    /// <param name="location">The scene's location.</param>
    /// <param name="mode">Single (replaces the open scenes) or additive.</param>
    /// <param name="suspendLoad">Hold activation back until <see cref="SceneHandle.ActivateScene"/>.</param>
    /// <param name="priority">Read priority among waiting bundle reads (higher first).</param>
    public SceneHandle? LoadSceneAsync(string location, ELoadSceneMode mode = ELoadSceneMode.Single, bool suspendLoad = false, int priority = 100)
    {
        RequireStarted();
        var asset = Manifest?.Find(location);
        if (asset is not { Kind: EAssetKind.Scene })
        {
            Manager.Logger.Error($"{Name}: '{location}' is not a scene of this package.");
            return null;
        }

        var handle = new SceneHandle(location, mode, suspendLoad, priority);
        var bundle = Manifest!.BundleOf(asset);
        Manager.Reads.Enqueue(() => ReadFiles(asset, bundle), priority).ContinueWith(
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
                    Manager.Logger.Error($"{Name}: scene '{location}' failed to load: {error}");
                    handle.Fail(error);
                }
            }),
            TaskScheduler.Default);
        return handle;
    }

    /// <summary>Unloads every asset that no handle holds; returns how many were unloaded.</summary>
    public int UnloadUnusedAssets()
    {
        RequireStarted();
        var unused = _assets.Where(a => a.Value.RefCount == 0 && a.Value.IsDone).Select(a => a.Key).ToList();
        foreach (var key in unused)
        {
            _assets.Remove(key);
        }

        return unused.Count;
    }

    /// <summary>
    /// Deletes cached bundles and partial downloads that the active version does not use; returns how many files went.
    /// </summary>
    public int ClearUnusedCacheFiles()
    {
        RequireStarted();
        if (PlayMode != EPlayMode.Host)
        {
            return 0;
        }

        var used = (Manifest?.Bundles ?? Array.Empty<BundleInfo>()).SelectMany(b => new[] { b.FileName, b.FileName + ".part" }).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var folder in new[] { "bundles", "temp" })
        {
            var directory = Path.Combine(_cacheDirectory!, folder);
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

    /// <summary>Number of assets currently loaded or loading (for diagnostics and tests).</summary>
    public int LoadedAssetCount => _assets.Count;

    internal string CachePath(BundleInfo bundle) => Path.Combine(_cacheDirectory!, "bundles", bundle.FileName);

    internal string PartPath(BundleInfo bundle) => Path.Combine(_cacheDirectory!, "temp", bundle.FileName + ".part");

    internal void ReleaseAsset(LoadedAsset entry)
    {
        if (entry.RefCount > 0)
        {
            entry.RefCount--;
        }
    }

    /// <summary>A synchronous load for templates' asset references; null when the package has no such asset.</summary>
    internal object? LoadAssetNow(Type type, string location)
    {
        var asset = Manifest?.Find(location);
        if (asset == null || !AssetKinds.CanLoadAs(asset.Kind, asset.HasAtlas, type))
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

    internal void CancelDownloads()
    {
        foreach (var downloader in _downloaders)
        {
            downloader.Cancel();
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private (string, string, Type) KeyOf(AssetInfo asset, Type type)
        => (PlayMode == EPlayMode.EditorSimulate ? string.Empty : Manifest!.BundleOf(asset).Sha256, asset.AssetPath, type);

    private AssetHandle Failed(string location, Type type, string error)
    {
        Manager.Logger.Error($"{Name}: {error}.");
        return new AssetHandle(this, location, type, null, error);
    }

    private void StartLoad(LoadedAsset entry, AssetInfo asset, Type type)
    {
        var bundle = Manifest!.BundleOf(asset);
        Manager.Reads.Enqueue(() => ReadFiles(asset, bundle), 0).ContinueWith(
            read => Manager.Host.Post(() =>
            {
                try
                {
                    entry.Complete(AssetDecoder.Decode(asset, type, read.Result, _source), string.Empty);
                }
                catch (Exception e)
                {
                    var error = (e as AggregateException)?.InnerException?.Message ?? e.Message;
                    Manager.Logger.Error($"{Name}: '{asset.AssetPath}' failed to load: {error}");
                    entry.Complete(null, error);
                }
            }),
            TaskScheduler.Default);
    }

    private Dictionary<string, byte[]> ReadFiles(AssetInfo asset, BundleInfo bundle)
    {
        if (_simulationRoot != null)
        {
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var path in AssetDecoder.FilesOf(asset))
            {
                var full = Path.GetFullPath(Path.Combine(_simulationRoot, path));
                if (!AssetCollector.IsInside(_simulationRoot, full))
                {
                    throw new PackageFormatException($"'{path}' lies outside the asset folder.");
                }

                files[path] = File.ReadAllBytes(full);
            }

            return files;
        }

        var file = LocalBundlePath(bundle) ?? throw new PackageException($"bundle '{bundle.Name}' ({bundle.FileName}) is not downloaded");
        return BundleFile.ReadFiles(file, _decryption?.GetFileOffset(bundle) ?? BundleFile.DataOffset, _decryption?.ReadBufferSize ?? 4096, AssetDecoder.FilesOf(asset));
    }

    private string? LocalBundlePath(BundleInfo bundle)
    {
        if (PlayMode == EPlayMode.Host)
        {
            var cached = CachePath(bundle);
            if (File.Exists(cached) && new FileInfo(cached).Length == bundle.Size)
            {
                return cached;
            }
        }

        if (_builtinDirectory == null || (_builtinQuery != null && !_builtinQuery.QueryBuiltinFile(Name, bundle.FileName)))
        {
            return null;
        }

        var builtin = Path.Combine(_builtinDirectory, bundle.FileName);
        return File.Exists(builtin) && new FileInfo(builtin).Length == bundle.Size ? builtin : null;
    }

    private string? FindBuiltinDirectory()
        => Manager.Host.Resources.Roots.Select(r => Path.Combine(r, "Packages", Name)).FirstOrDefault(Directory.Exists);

    private PackageManifest? LoadStartManifest(InitializeParameters parameters, string? builtin, string? cache, out string? simulationRoot)
    {
        simulationRoot = null;
        switch (parameters)
        {
            case SimulationParameters simulation:
                var manifest = CheckManifest(ManifestSerializer.Deserialize(File.ReadAllBytes(simulation.ManifestPath)), null);
                simulationRoot = PackageSimulation.ReadAssetRoot(simulation.ManifestPath);
                return manifest;
            case OfflineParameters:
                return ReadCurrentManifest(builtin ?? throw new PackageException("no built-in files were found"))
                    ?? throw new PackageException($"there is no built-in version in '{builtin}'");
            case HostParameters:
                try
                {
                    // An application update that ships another built-in version outdates what the cache saved.
                    var stamp = Path.Combine(cache!, BuiltinStampFile);
                    if (File.Exists(stamp) && File.ReadAllText(stamp) != ReadBuiltinVersion(builtin))
                    {
                        Manager.Host.Post(() => Manager.Logger.Log($"{Name}: the application's built-in version changed; starting from it."));
                    }
                    else if (ReadCurrentManifest(cache!) is { } cached)
                    {
                        return cached;
                    }
                }
                catch (PackageFormatException e)
                {
                    Manager.Host.Post(() => Manager.Logger.Error($"{Name}: the cached version is unusable, starting from the built-in one: {e.Message}"));
                }

                return builtin == null ? null : ReadCurrentManifest(builtin);
            default:
                throw new NotSupportedException($"Play mode {parameters.PlayMode} is not supported.");
        }
    }

    private string ReadBuiltinVersion(string? builtin)
    {
        var file = builtin == null ? null : Path.Combine(builtin, PackageFiles.VersionFile(Name));
        return file != null && File.Exists(file) ? File.ReadAllText(file).Trim() : string.Empty;
    }

    // The version file names the manifest; in the cache, manifests live in "manifests/".
    private PackageManifest? ReadCurrentManifest(string directory)
    {
        var versionFile = Path.Combine(directory, PackageFiles.VersionFile(Name));
        if (!File.Exists(versionFile))
        {
            return null;
        }

        var version = File.ReadAllText(versionFile).Trim();
        var manifestDirectory = Directory.Exists(Path.Combine(directory, "manifests")) ? Path.Combine(directory, "manifests") : directory;
        return TryReadManifest(manifestDirectory, version) ?? TryReadManifest(directory, version)
            ?? throw new PackageFormatException($"'{directory}' names version '{version}' but has no intact manifest for it");
    }

    private PackageManifest? TryReadManifest(string directory, string version)
    {
        if (!PackageFiles.IsValidName(version))
        {
            return null;
        }

        var path = Path.Combine(directory, PackageFiles.ManifestFile(Name, version));
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return CheckManifest(ManifestSerializer.Deserialize(File.ReadAllBytes(path)), version);
        }
        catch (PackageFormatException e)
        {
            // A damaged cached manifest is fetched again rather than trusted.
            Manager.Host.Post(() => Manager.Logger.Error($"{Name}: ignoring '{path}': {e.Message}"));
            return null;
        }
    }

    private PackageManifest CheckManifest(PackageManifest manifest, string? version)
    {
        if (manifest.PackageName != Name || (version != null && manifest.PackageVersion != version))
        {
            throw new PackageFormatException($"the manifest is for '{manifest.PackageName}' {manifest.PackageVersion}, not '{Name}' {version}");
        }

        return manifest;
    }

    private void RequireMainThread()
    {
        if (!Manager.Host.IsMainThread)
        {
            throw new InvalidOperationException("Package operations run on the host's main thread.");
        }
    }

    private void RequireStarted()
    {
        RequireMainThread();
        if (!IsInitialized)
        {
            throw new PackageException($"Package '{Name}' is not initialised.");
        }
    }
}
