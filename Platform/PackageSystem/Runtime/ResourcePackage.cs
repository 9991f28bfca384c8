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
    // Beside the saved version: the built-in version of the application that saved it.
    private const string BuiltinStampFile = "builtin.stamp";

    private readonly List<Downloader> _downloaders = new();
    private readonly PackageAssetStore _store;
    private string? _builtinDirectory;
    private string? _cacheDirectory;
    private bool _starting;

    internal ResourcePackage(PackageManager manager, string name)
    {
        Manager = manager;
        Name = name;
        _store = new PackageAssetStore(this);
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

    internal PackageNetwork? Network { get; private set; }

    internal PackageAssetStore Store => _store;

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
                _builtinDirectory = builtin;
                _cacheDirectory = cache;
                _store.Decryption = parameters.DecryptionServices;
                _store.BuiltinDirectory = builtin;
                _store.CacheDirectory = cache;
                _store.SimulationRoot = loaded.simulationRoot;
                if (parameters is HostParameters hostParameters)
                {
                    _store.BuiltinQuery = hostParameters.BuiltinQueryServices;
                    Network = new PackageNetwork(Manager.Http, Manager.Options.TimeProvider, Name, hostParameters.DefaultHostServer, hostParameters.FallbackHostServer);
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

        return MainThread.Run(
            Manager.Host,
            () => Network!.RequestVersionAsync(appendTimeStamp, timeoutSeconds),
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
                        var (fetched, bytes) = await Network!.FetchManifestAsync(version, timeoutSeconds, received => CheckManifest(ManifestSerializer.Deserialize(received), version)).ConfigureAwait(false);
                        manifest = fetched;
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
            ? Manifest.Bundles.DistinctBy(b => b.FileName).Where(b => _store.LocalBundlePath(b) == null).ToList()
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
        return _store.LoadAsset(location, type);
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
        return _store.LoadScene(location, mode, suspendLoad, priority);
    }

    /// <summary>Unloads every asset that no handle holds; returns how many were unloaded.</summary>
    public int UnloadUnusedAssets()
    {
        RequireStarted();
        return _store.UnloadUnusedAssets();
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

        return _store.ClearCacheFilesExcept(Manifest?.Bundles ?? Array.Empty<BundleInfo>());
    }

    /// <summary>Number of assets currently loaded or loading (for diagnostics and tests).</summary>
    public int LoadedAssetCount => _store.LoadedAssetCount;

    internal string CachePath(BundleInfo bundle) => _store.CachePath(bundle);

    internal string PartPath(BundleInfo bundle) => _store.PartPath(bundle);

    internal void ReleaseAsset(LoadedAsset entry) => _store.Release(entry);

    /// <summary>A synchronous load for templates' asset references; null when the package has no such asset.</summary>
    internal object? LoadAssetNow(Type type, string location) => _store.LoadNow(type, location);

    internal void CancelDownloads()
    {
        foreach (var downloader in _downloaders)
        {
            downloader.Cancel();
        }
    }

    private static string Shorten(string text) => PackageNetwork.Shorten(text);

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
