using GameHost;

namespace PackageSystem;

/// <summary>
/// One package: starts in a play mode, knows its active manifest, asks the servers for newer versions, downloads
/// what is missing and loads assets and scenes by location. Every operation is started on the main thread and
/// completes there.
/// </summary>
public sealed class ResourcePackage
{
    private readonly List<Downloader> _downloaders = new();
    private readonly PackageManifestReader _reader;
    private StartedPackage? _started;
    private bool _starting;

    internal ResourcePackage(PackageManager manager, string name)
    {
        Manager = manager;
        Name = name;
        _reader = new PackageManifestReader(name, error => Manager.Host.Post(() => Manager.Logger.Error($"{Name}: {error}")));
    }

    /// <summary>The package name.</summary>
    public string Name { get; }

    /// <summary>The manager that made the package.</summary>
    public PackageManager Manager { get; }

    /// <summary>The play mode; meaningful once initialised.</summary>
    public EPlayMode PlayMode => _started?.PlayMode ?? default;

    /// <summary>True once <see cref="InitializeAsync"/> has succeeded.</summary>
    public bool IsInitialized => _started != null;

    /// <summary>The active manifest; null when the package has no version yet (host mode before the first update).</summary>
    public PackageManifest? Manifest => Versions?.Active?.Manifest;

    /// <summary>The active version; empty when there is none.</summary>
    public string CurrentVersion => Manifest?.PackageVersion ?? string.Empty;

    /// <summary>SHA-256 (lowercase hex) of the active version's manifest file; empty when there is none.</summary>
    public string ActiveManifestDigest => Versions?.Active?.Digest ?? string.Empty;

    /// <summary>The manifest staged beside the active one until its files are all in the cache; null when none is.</summary>
    public PackageManifest? StagedManifest => Versions?.Staged?.Manifest;

    /// <summary>The staged version; empty when none is staged.</summary>
    public string StagedVersion => Versions?.Staged?.Version ?? string.Empty;

    /// <summary>The last version that reached the game (<see cref="MarkGood"/>); empty when none has.</summary>
    public string LastGoodVersion => Versions?.LastGood?.Version ?? string.Empty;

    /// <summary>SHA-256 of the last good version's manifest file; empty when none has reached the game.</summary>
    public string LastGoodManifestDigest => Versions?.LastGood?.Digest ?? string.Empty;

    /// <summary>The versions marked bad, oldest first.</summary>
    public IReadOnlyList<BadVersion> BadVersions => Versions?.Bad ?? Array.Empty<BadVersion>();

    /// <summary>
    /// Files of the active version that are neither in the cache nor built in (host mode): 0 normally; more after a
    /// damaged file was removed and could not be fetched again, until the next download.
    /// </summary>
    public int MissingFileCount
        => _started is { Host: not null, Versions: var versions } && versions.Active is { } active ? versions.MissingOnDisk(active.Manifest).Count : 0;

    /// <summary>The cache folder in host mode; null in the other modes.</summary>
    public string? CacheDirectory => _started?.Host?.CacheDirectory;

    /// <summary>The accepted release of the active version; null unsigned or before one.</summary>
    public PackageRelease? ActiveRelease => _started?.Releases?.ReleaseOf(CurrentVersion);

    /// <summary>
    /// The release role that verified <see cref="ActiveRelease"/> (the built-in root's for the built-in files, the newest
    /// root's otherwise): the active version's assemblies are checked with it. Null unsigned or before one.
    /// </summary>
    public Signing.TrustRole? ActiveReleaseRole => _started?.Releases?.RoleOf(CurrentVersion);

    /// <summary>The newest trusted root; null unsigned, or before the first walk of an application that ships no root.</summary>
    public RootDocument? TrustedRoot => _started?.Releases?.Chain.Current;

    /// <summary>The rollback floor: the highest release number this device accepted for the package; 0 unsigned or before any.</summary>
    public long ReleaseFloor => _started?.Releases?.Floor.Release ?? 0;

    /// <summary>Time spent in this process checking the digests of cached and built-in bundles on their first open.</summary>
    public TimeSpan CacheVerificationTime => _started?.Checks.Time ?? TimeSpan.Zero;

    /// <summary>Bytes of cached and built-in bundles whose digests were checked in this process on their first open.</summary>
    public long CacheVerifiedBytes => _started?.Checks.Bytes ?? 0;

    /// <summary>Number of assets currently loaded or loading (for diagnostics and tests).</summary>
    public int LoadedAssetCount => _started?.Assets.LoadedAssetCount ?? 0;

    private VersionTransaction? Versions => _started?.Versions;

    private BundleCache Cache => RequireStarted().Host?.Cache ?? throw new InvalidOperationException($"Package '{Name}' has no cache outside host mode.");

    /// <summary>
    /// Starts the package. Offline: the built-in version. Host: the active version recorded in the cache (a staged
    /// one stays staged), else the built-in one, else none until the first manifest update. Simulation: the manifest
    /// of <see cref="PackageSimulation.Build"/>.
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

        PackageStartup startup;
        try
        {
            startup = PackageStartup.For(this, parameters);
        }
        catch (PackageException e)
        {
            return Task.FromException(e);
        }

        _starting = true;
        return startup.RunAsync(
            _reader,
            started =>
            {
                _started = started;
                _starting = false;
                var staged = started.Versions.Staged == null ? string.Empty : $", version '{started.Versions.Staged.Version}' staged";
                Manager.Logger.Log($"{Name}: initialised in {PlayMode} mode, version '{CurrentVersion}'{staged}.");
            },
            () => _starting = false);
    }

    /// <summary>Asks the host server (then the fallback) for the published version.</summary>
    /// <param name="appendTimeStamp">Add a time stamp to the address so that no cache answers.</param>
    /// <param name="timeoutSeconds">Timeout of each request in seconds (0 = none).</param>
    public Task<VersionResult> RequestVersionAsync(bool appendTimeStamp = true, int timeoutSeconds = 60)
    {
        var started = RequireStarted();
        if (started.Host is not { } host)
        {
            return Task.FromResult(new VersionResult(true, CurrentVersion, string.Empty));
        }

        started.Versions.PrepareUpdate();
        return host.RequestVersionAsync(appendTimeStamp, timeoutSeconds);
    }

    /// <summary>
    /// Brings the package to <paramref name="version"/>: its manifest comes from the cache, the built-in files or the
    /// servers and is checked (checksum, package name, version, the <see cref="PackageManagerOptions.ManifestValidator"/>)
    /// before it is kept in the cache. When every file of the version is at hand it becomes the active version at once;
    /// otherwise it is staged beside the active one, which stays usable, and becomes active when
    /// <see cref="CreateDownloader"/>'s download succeeds.
    /// </summary>
    /// <param name="version">The version to bring the package to.</param>
    /// <param name="saveVersion">Record the change, so that the next start uses (or resumes) it.</param>
    /// <param name="timeoutSeconds">Timeout of each request in seconds (0 = none).</param>
    public Task<OperationResult> UpdateManifestAsync(string version, bool saveVersion = true, int timeoutSeconds = 60)
    {
        var started = RequireStarted();
        if (!PackageFiles.IsValidName(version))
        {
            return Task.FromResult(OperationResult.Failure($"'{PackageNetwork.Shorten(version ?? string.Empty)}' is not a valid version"));
        }

        return started.Host is { } host
            ? host.UpdateManifestAsync(started.Versions, version, saveVersion, timeoutSeconds)
            : Task.FromResult(version == CurrentVersion ? OperationResult.Success : OperationResult.Failure($"{PlayMode} mode has only version '{CurrentVersion}'"));
    }

    /// <summary>
    /// A downloader for every bundle of the staged version (else the active one) that is neither in the cache nor
    /// built in. When it succeeds the staged version becomes the active one. Outside host mode there is nothing to
    /// download.
    /// </summary>
    /// <param name="maxConcurrency">Most files at the same time (never more than <see cref="PackageManagerOptions.MaxConnectionsPerServer"/>).</param>
    /// <param name="retryCount">Further tries of a failed file.</param>
    /// <param name="timeoutSeconds">Stall timeout of a file in seconds (0 = none).</param>
    public Downloader CreateDownloader(int maxConcurrency, int retryCount, int timeoutSeconds)
    {
        var started = RequireStarted();
        var versions = started.Versions;
        var target = started.Host == null ? null : versions.Staged ?? versions.Active;
        var files = target == null ? new List<BundleInfo>() : versions.MissingFiles(target.Manifest);
        var downloader = new Downloader(Manager, Name, started, target, files, maxConcurrency, retryCount, timeoutSeconds);
        _downloaders.Add(downloader);
        return downloader;
    }

    /// <summary>
    /// Records the active version as the last good one: it reached the game. Saved at once (host mode).
    /// </summary>
    public void MarkGood() => RequireStarted().Versions.MarkGood();

    /// <summary>
    /// Marks the version whose manifest has <paramref name="manifestDigest"/> bad, with <paramref name="reason"/>;
    /// saved at once. A staged version of that digest is dropped; it stops being the last good version if it was.
    /// The active version stays active: switch away with <see cref="SwitchToLastGood"/>.
    /// </summary>
    public void MarkBad(string manifestDigest, string reason)
    {
        var started = RequireStarted();
        ArgumentException.ThrowIfNullOrEmpty(manifestDigest);
        started.Versions.MarkBad(manifestDigest, reason);
    }

    /// <summary>True when a version of that name was marked bad.</summary>
    public bool IsVersionBad(string version) => Versions?.IsVersionBad(version) ?? false;

    /// <summary>True when the version whose manifest has <paramref name="manifestDigest"/> was marked bad.</summary>
    public bool IsDigestBad(string manifestDigest) => Versions?.IsDigestBad(manifestDigest) ?? false;

    /// <summary>
    /// Makes the last good version the active one again, in one step that is saved at once; a staged version is
    /// dropped. Fails (changing nothing) when there is no last good version or its files are no longer at hand.
    /// </summary>
    public OperationResult SwitchToLastGood() => RequireStarted().Versions.SwitchToLastGood();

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
        return RequireStarted().Assets.LoadAsset(location, type);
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
        => RequireStarted().Scenes.Load(location, mode, suspendLoad, priority);

    /// <summary>Unloads every asset that no handle holds; returns how many were unloaded.</summary>
    public int UnloadUnusedAssets() => RequireStarted().Assets.UnloadUnusedAssets();

    /// <summary>
    /// Deletes cached bundles and partial downloads that neither the active, the staged nor the last good version
    /// uses; returns how many files went. Runs by itself after every switch.
    /// </summary>
    public int ClearUnusedCacheFiles() => RequireStarted().Versions.ClearUnusedCacheFiles();

    /// <summary>
    /// Logs, as a warning, the asset handles that were never released (count and locations), leaving out those
    /// <see cref="AssetHandle.HeldForLife"/>; returns how many there were. Called when the package is destroyed
    /// and when the host quits.
    /// </summary>
    /// <param name="when">What is happening, for the message ("the host quits").</param>
    public int ReportLiveHandles(string when) => _started?.Assets.ReportLiveHandles(when) ?? 0;

    internal string CachePath(BundleInfo bundle) => Cache.PathOf(bundle);

    internal string PartPath(BundleInfo bundle) => Cache.PartPathOf(bundle);

    internal void CancelDownloads()
    {
        foreach (var downloader in _downloaders)
        {
            downloader.Cancel();
        }
    }

    private void RequireMainThread()
    {
        if (!Manager.Host.IsMainThread)
        {
            throw new InvalidOperationException("Package operations run on the host's main thread.");
        }
    }

    private StartedPackage RequireStarted()
    {
        RequireMainThread();
        return _started ?? throw new PackageException($"Package '{Name}' is not initialised.");
    }
}
