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
    private readonly PackageManifestReader _reader;
    private PackageVersionState _state = new();
    private LoadedManifest? _active;
    private LoadedManifest? _staged;
    private LoadedManifest? _lastGood;
    private bool _persistStaged;
    private string? _builtinDirectory;
    private string? _cacheDirectory;
    private ReleaseGate? _releases;
    private bool _starting;

    internal ResourcePackage(PackageManager manager, string name)
    {
        Manager = manager;
        Name = name;
        _store = new PackageAssetStore(this);
        _reader = new PackageManifestReader(name, error => Manager.Host.Post(() => Manager.Logger.Error($"{Name}: {error}")));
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
    public PackageManifest? Manifest => _active?.Manifest;

    /// <summary>The active version; empty when there is none.</summary>
    public string CurrentVersion => Manifest?.PackageVersion ?? string.Empty;

    /// <summary>SHA-256 (lowercase hex) of the active version's manifest file; empty when there is none.</summary>
    public string ActiveManifestDigest => _active?.Digest ?? string.Empty;

    /// <summary>The manifest staged beside the active one until its files are all in the cache; null when none is.</summary>
    public PackageManifest? StagedManifest => _staged?.Manifest;

    /// <summary>The staged version; empty when none is staged.</summary>
    public string StagedVersion => _staged?.Version ?? string.Empty;

    /// <summary>The last version that reached the game (<see cref="MarkGood"/>); empty when none has.</summary>
    public string LastGoodVersion => _lastGood?.Version ?? string.Empty;

    /// <summary>SHA-256 of the last good version's manifest file; empty when none has reached the game.</summary>
    public string LastGoodManifestDigest => _lastGood?.Digest ?? string.Empty;

    /// <summary>The versions marked bad, oldest first.</summary>
    public IReadOnlyList<BadVersion> BadVersions => _state.Bad;

    /// <summary>The cache folder in host mode; null in the other modes.</summary>
    public string? CacheDirectory => _cacheDirectory;

    internal PackageNetwork? Network { get; private set; }

    /// <summary>The accepted release of the active version; null without a verification key or before one.</summary>
    public PackageRelease? ActiveRelease => _releases?.ReleaseOf(CurrentVersion);

    internal PackageAssetStore Store => _store;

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

        var builtin = parameters.BuiltinDirectory ?? FindBuiltinDirectory();
        string? cache = null;
        if (parameters is HostParameters host)
        {
            cache = host.CacheDirectory ?? Path.Combine(Manager.Host.Application.PersistentDataPath, "Packages", Name);
            if (!string.IsNullOrWhiteSpace(host.ReleaseVerificationKey))
            {
                try
                {
                    _releases = new ReleaseGate(ReleaseVerifier.FromPublicKey(host.ReleaseVerificationKey), Name);
                }
                catch (ArgumentException e)
                {
                    return Task.FromException(new PackageException($"Package '{Name}' failed to initialise: {e.Message}", e));
                }
            }
        }

        _starting = true;

        return MainThread.Run(
            Manager.Host,
            () => Task.FromResult(LoadStart(parameters, builtin, cache)),
            loaded =>
            {
                _starting = false;
                _builtinDirectory = builtin;
                _cacheDirectory = cache;
                _store.Decryption = parameters.DecryptionServices;
                _store.BuiltinDirectory = builtin;
                _store.CacheDirectory = cache;
                _store.SimulationRoot = loaded.SimulationRoot;
                if (parameters is HostParameters hostParameters)
                {
                    _store.BuiltinQuery = hostParameters.BuiltinQueryServices;
                    Network = new PackageNetwork(Manager.Http, Manager.Options.TimeProvider, Name, hostParameters.DefaultHostServer, hostParameters.FallbackHostServer);
                }

                PlayMode = parameters.PlayMode;
                _state = loaded.State;
                _active = loaded.Active;
                _staged = loaded.Staged;
                _persistStaged = loaded.Staged != null;
                _lastGood = loaded.LastGood;
                IsInitialized = true;
                var staged = _staged == null ? string.Empty : $", version '{_staged.Version}' staged";
                Manager.Logger.Log($"{Name}: initialised in {PlayMode} mode, version '{CurrentVersion}'{staged}.");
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
        RequireStarted();
        if (!PackageFiles.IsValidName(version))
        {
            return Task.FromResult(OperationResult.Failure($"'{Shorten(version ?? string.Empty)}' is not a valid version"));
        }

        if (PlayMode != EPlayMode.Host)
        {
            return Task.FromResult(version == CurrentVersion ? OperationResult.Success : OperationResult.Failure($"{PlayMode} mode has only version '{CurrentVersion}'"));
        }

        if (version == CurrentVersion)
        {
            DropStaged(saveVersion);
            return Task.FromResult(OperationResult.Success);
        }

        var cache = _cacheDirectory!;
        var builtin = _builtinDirectory;
        var active = Manifest;
        var activeVersion = CurrentVersion;
        var validator = Manager.Options.ManifestValidator;
        return MainThread.Run(
            Manager.Host,
            async () =>
            {
                try
                {
                    var manifests = PackageManifestReader.ManifestFolder(cache);
                    var manifest = _reader.Find(version, null, manifests, builtin);
                    var fetched = manifest == null;
                    if (manifest == null)
                    {
                        manifest = await Network!.FetchManifestAsync(version, timeoutSeconds, (server, bytes) => AcceptManifest(server, bytes, version, active, validator)).ConfigureAwait(false);
                    }

                    PackageRelease? release = null;
                    if (_releases != null)
                    {
                        release = _releases.FindLocal(version, manifests, builtin) ?? await FetchReleaseAsync(version, timeoutSeconds).ConfigureAwait(false);
                        _releases.Check(release, version, manifest.Bytes, manifest.Manifest);
                        if (!_releases.IsNewer(release, activeVersion))
                        {
                            return (Manifest: (LoadedManifest?)null, Error: string.Empty, Older: release);
                        }

                        // Kept beside its manifest, so that the next start can check the version again.
                        Directory.CreateDirectory(manifests);
                        PackageBuildPipeline.WriteAtomically(Path.Combine(manifests, PackageFiles.ReleaseFile(Name, version)), release.ToBytes());
                        _releases.Accept(release);
                    }

                    if (fetched)
                    {
                        Directory.CreateDirectory(manifests);
                        PackageBuildPipeline.WriteAtomically(Path.Combine(manifests, PackageFiles.ManifestFile(Name, version)), manifest.Bytes);
                    }

                    return (Manifest: manifest, Error: string.Empty, Older: (PackageRelease?)null);
                }
                catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException or UnauthorizedAccessException or ReleaseRefusedException)
                {
                    return (Manifest: (LoadedManifest?)null, Error: e.Message, Older: (PackageRelease?)null);
                }
            },
            loaded =>
            {
                if (loaded.Older != null)
                {
                    // A lower release number is never a way back: a studio rolls back by publishing under a higher one.
                    Manager.Logger.Warning($"{Name}: release {loaded.Older.ReleaseNumber} of '{version}' is older than the active release {ActiveRelease?.ReleaseNumber} of '{CurrentVersion}'; staying on '{CurrentVersion}'.");
                    DropStaged(saveVersion);
                    return OperationResult.Success;
                }

                if (loaded.Manifest == null)
                {
                    Manager.Logger.Error($"{Name}: manifest update to '{version}' failed: {loaded.Error}");
                    return OperationResult.Failure(loaded.Error);
                }

                try
                {
                    var missing = MissingFiles(loaded.Manifest.Manifest);
                    if (missing.Count == 0)
                    {
                        SwitchTo(loaded.Manifest, saveVersion);
                    }
                    else
                    {
                        Stage(loaded.Manifest, saveVersion, missing);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Manager.Logger.Error($"{Name}: manifest update to '{version}' failed: {e.Message}");
                    return OperationResult.Failure(e.Message);
                }

                return OperationResult.Success;
            });
    }

    /// <summary>
    /// A downloader for every bundle of the staged version (else the active one) that is neither in the cache nor
    /// built in. When it succeeds the staged version becomes the active one. Outside host mode there is nothing to
    /// download.
    /// </summary>
    /// <param name="maxConcurrency">Most files at the same time.</param>
    /// <param name="retryCount">Further tries of a failed file.</param>
    /// <param name="timeoutSeconds">Stall timeout of a file in seconds (0 = none).</param>
    public Downloader CreateDownloader(int maxConcurrency, int retryCount, int timeoutSeconds)
    {
        RequireStarted();
        var target = PlayMode == EPlayMode.Host ? _staged ?? _active : null;
        var files = target == null ? new List<BundleInfo>() : MissingFiles(target.Manifest);
        var downloader = new Downloader(this, target, files, maxConcurrency, retryCount, timeoutSeconds);
        _downloaders.Add(downloader);
        return downloader;
    }

    /// <summary>
    /// Records the active version as the last good one: it reached the game. Saved at once (host mode).
    /// </summary>
    public void MarkGood()
    {
        RequireStarted();
        if (_active == null || _lastGood == _active)
        {
            return;
        }

        _lastGood = _active;
        _state.LastGoodVersion = _active.Version;
        _state.LastGoodDigest = _active.Digest;
        SaveState(true);
        Manager.Logger.Log($"{Name}: version '{_active.Version}' is the last good version.");
        ClearUnusedCacheFilesQuietly();
    }

    /// <summary>
    /// Marks the version whose manifest has <paramref name="manifestDigest"/> bad, with <paramref name="reason"/>;
    /// saved at once. A staged version of that digest is dropped; it stops being the last good version if it was.
    /// The active version stays active: switch away with <see cref="SwitchToLastGood"/>.
    /// </summary>
    public void MarkBad(string manifestDigest, string reason)
    {
        RequireStarted();
        ArgumentException.ThrowIfNullOrEmpty(manifestDigest);
        var version = new[] { _active, _staged, _lastGood }.FirstOrDefault(m => m?.Digest == manifestDigest)?.Version ?? string.Empty;
        if (!IsDigestBad(manifestDigest))
        {
            _state.Bad.Add(new BadVersion(version, manifestDigest, reason ?? string.Empty));
        }

        if (_staged?.Digest == manifestDigest)
        {
            _staged = null;
            _state.StagedVersion = _state.StagedDigest = string.Empty;
        }

        if (_lastGood?.Digest == manifestDigest)
        {
            _lastGood = null;
            _state.LastGoodVersion = _state.LastGoodDigest = string.Empty;
        }

        SaveState(true);
        Manager.Logger.Error($"{Name}: version '{version}' (manifest {manifestDigest}) is marked bad: {reason}");
    }

    /// <summary>True when a version of that name was marked bad.</summary>
    public bool IsVersionBad(string version) => _state.Bad.Any(b => b.Version.Length > 0 && b.Version == version);

    /// <summary>True when the version whose manifest has <paramref name="manifestDigest"/> was marked bad.</summary>
    public bool IsDigestBad(string manifestDigest) => _state.Bad.Any(b => b.Digest == manifestDigest);

    /// <summary>
    /// Makes the last good version the active one again, in one step that is saved at once; a staged version is
    /// dropped. Fails (changing nothing) when there is no last good version or its files are no longer at hand.
    /// </summary>
    public OperationResult SwitchToLastGood()
    {
        RequireStarted();
        if (_lastGood == null)
        {
            return OperationResult.Failure($"package '{Name}' has no last good version");
        }

        if (_lastGood == _active)
        {
            DropStaged(true);
            return OperationResult.Success;
        }

        var missing = PlayMode == EPlayMode.Host ? MissingFiles(_lastGood.Manifest) : new List<BundleInfo>();
        if (missing.Count > 0)
        {
            return OperationResult.Failure($"the last good version '{_lastGood.Version}' lacks {missing.Count} files");
        }

        try
        {
            SwitchTo(_lastGood, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OperationResult.Failure(e.Message);
        }

        return OperationResult.Success;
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
    /// Deletes cached bundles and partial downloads that neither the active, the staged nor the last good version
    /// uses; returns how many files went. Runs by itself after every switch.
    /// </summary>
    public int ClearUnusedCacheFiles()
    {
        RequireStarted();
        if (PlayMode != EPlayMode.Host)
        {
            return 0;
        }

        return _store.ClearCacheFilesExcept(new[] { _active, _staged, _lastGood }.Where(m => m != null).SelectMany(m => m!.Manifest.Bundles));
    }

    /// <summary>Time spent in this process checking the digests of cached bundles on their first open.</summary>
    public TimeSpan CacheVerificationTime => _store.VerificationTime;

    /// <summary>Bytes of cached bundles whose digests were checked in this process on their first open.</summary>
    public long CacheVerifiedBytes => _store.VerifiedBytes;

    /// <summary>Number of assets currently loaded or loading (for diagnostics and tests).</summary>
    public int LoadedAssetCount => _store.LoadedAssetCount;

    internal string CachePath(BundleInfo bundle) => _store.CachePath(bundle);

    internal string PartPath(BundleInfo bundle) => _store.PartPath(bundle);

    internal void ReleaseAsset(LoadedAsset entry, AssetHandle handle) => _store.Release(entry, handle);

    /// <summary>
    /// Logs, as a warning, the asset handles that were never released (count and locations), leaving out those
    /// <see cref="AssetHandle.HeldForLife"/>; returns how many there were. Called when the package is destroyed
    /// and when the host quits.
    /// </summary>
    /// <param name="when">What is happening, for the message ("the host quits").</param>
    public int ReportLiveHandles(string when) => _store.ReportLiveHandles(when);

    /// <summary>A synchronous load for templates' asset references; null when the package has no such asset.</summary>
    internal object? LoadAssetNow(Type type, string location) => _store.LoadNow(type, location);

    internal void CancelDownloads()
    {
        foreach (var downloader in _downloaders)
        {
            downloader.Cancel();
        }
    }

    /// <summary>Called on the main thread when a downloader of <paramref name="target"/> got every file; the error when the switch failed.</summary>
    internal string? OnDownloadSucceeded(LoadedManifest? target)
    {
        if (target == null || target != _staged)
        {
            return null;
        }

        var missing = MissingFiles(target.Manifest);
        if (missing.Count > 0)
        {
            return $"{missing.Count} files of version '{target.Version}' are not in the cache after the download";
        }

        try
        {
            SwitchTo(target, _persistStaged);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"version '{target.Version}' could not be made active: {e.Message}";
        }
    }

    private static string Shorten(string text) => PackageNetwork.Shorten(text);

    private string StatePath => Path.Combine(_cacheDirectory!, PackageVersionState.FileName);

    private List<BundleInfo> MissingFiles(PackageManifest manifest)
        => manifest.Bundles.DistinctBy(b => b.FileName).Where(b => _store.LocalBundlePath(b) == null).ToList();

    // The one place where a manifest from a server is accepted: its checksum and names, then the validator.
    private LoadedManifest AcceptManifest(string server, byte[] bytes, string version, PackageManifest? active, IManifestValidator? validator)
    {
        var loaded = LoadedManifest.FromBytes(bytes, m => _reader.Check(m, version));
        validator?.Validate(new ManifestCandidate(Name, server, loaded.Manifest, bytes, active));
        return loaded;
    }

    private void SwitchTo(LoadedManifest manifest, bool save)
    {
        var state = _state.Copy();
        state.ActiveVersion = manifest.Version;
        state.ActiveDigest = manifest.Digest;
        state.StagedVersion = state.StagedDigest = string.Empty;
        if (save)
        {
            // Written first, so that the record never names a version the built-in stamp would outdate.
            Directory.CreateDirectory(_cacheDirectory!);
            PackageBuildPipeline.WriteAtomically(Path.Combine(_cacheDirectory!, BuiltinStampFile), Encoding.UTF8.GetBytes(_reader.ReadVersionFile(_builtinDirectory)));
            state.Write(StatePath);
        }

        _state = state;
        _active = manifest;
        _staged = null;
        Manager.Logger.Log($"{Name}: active version '{manifest.Version}'.");
        ClearUnusedCacheFilesQuietly();
    }

    private void Stage(LoadedManifest manifest, bool save, List<BundleInfo> missing)
    {
        var state = _state.Copy();
        state.StagedVersion = manifest.Version;
        state.StagedDigest = manifest.Digest;
        if (save)
        {
            state.Write(StatePath);
        }

        _state = state;
        _staged = manifest;
        _persistStaged = save;
        Manager.Logger.Log($"{Name}: version '{manifest.Version}' staged beside '{CurrentVersion}'; {missing.Count} files to download.");
    }

    private void DropStaged(bool save)
    {
        if (_staged == null)
        {
            return;
        }

        _staged = null;
        _state.StagedVersion = _state.StagedDigest = string.Empty;
        SaveState(save);
    }

    private void SaveState(bool save)
    {
        if (!save || PlayMode != EPlayMode.Host)
        {
            return;
        }

        try
        {
            _state.Write(StatePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Manager.Logger.Error($"{Name}: the version record could not be saved: {e.Message}");
        }
    }

    private void ClearUnusedCacheFilesQuietly()
    {
        try
        {
            var removed = ClearUnusedCacheFiles();
            if (removed > 0)
            {
                Manager.Logger.Log($"{Name}: removed {removed} cache files no kept version uses.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Manager.Logger.Warning($"{Name}: cache clean-up stopped: {e.Message}");
        }
    }

    private string? FindBuiltinDirectory()
        => Manager.Host.Resources.Roots.Select(r => Path.Combine(r, "Packages", Name)).FirstOrDefault(Directory.Exists);

    private StartState LoadStart(InitializeParameters parameters, string? builtin, string? cache)
    {
        switch (parameters)
        {
            case SimulationParameters simulation:
                var manifest = LoadedManifest.FromBytes(File.ReadAllBytes(simulation.ManifestPath), m => _reader.Check(m, null));
                return new StartState(new PackageVersionState(), manifest, null, null, PackageSimulation.ReadAssetRoot(simulation.ManifestPath));
            case OfflineParameters:
                var offline = _reader.ReadCurrent(builtin ?? throw new PackageException("no built-in files were found"))
                    ?? throw new PackageException($"there is no built-in version in '{builtin}'");
                return new StartState(new PackageVersionState(), offline, null, null, null);
            case HostParameters:
                return VerifyStart(LoadHostStart(builtin, cache!), builtin, cache!);
            default:
                throw new NotSupportedException($"Play mode {parameters.PlayMode} is not supported.");
        }
    }

    private StartState LoadHostStart(string? builtin, string cache)
    {
        var manifests = PackageManifestReader.ManifestFolder(cache);
        PackageVersionState? state = null;
        try
        {
            state = PackageVersionState.Read(Path.Combine(cache, PackageVersionState.FileName));
        }
        catch (PackageFormatException e)
        {
            Manager.Host.Post(() => Manager.Logger.Error($"{Name}: the version record is unusable, starting from the built-in version: {e.Message}"));
        }

        // An application update that ships another built-in version outdates what the cache recorded (the bad marks stay).
        var stamp = Path.Combine(cache, BuiltinStampFile);
        if (File.Exists(stamp) && File.ReadAllText(stamp) != _reader.ReadVersionFile(builtin))
        {
            Manager.Host.Post(() => Manager.Logger.Log($"{Name}: the application's built-in version changed; starting from it."));
            var kept = new PackageVersionState();
            kept.Bad.AddRange(state?.Bad ?? new List<BadVersion>());
            return new StartState(kept, ReadBuiltin(builtin), null, null, null);
        }

        state ??= new PackageVersionState();
        LoadedManifest? active = null;
        if (state.ActiveVersion.Length > 0)
        {
            active = _reader.Find(state.ActiveVersion, state.ActiveDigest, manifests, builtin);
        }
        else
        {
            // A cache saved before version records existed names its version in a version file.
            try
            {
                active = _reader.ReadCurrent(cache);
            }
            catch (PackageFormatException e)
            {
                Manager.Host.Post(() => Manager.Logger.Error($"{Name}: the cached version is unusable, starting from the built-in one: {e.Message}"));
            }
        }

        var lastGood = state.LastGoodVersion.Length == 0 ? null : _reader.Find(state.LastGoodVersion, state.LastGoodDigest, manifests, builtin);
        var staged = state.StagedVersion.Length == 0 ? null : _reader.Find(state.StagedVersion, state.StagedDigest, manifests, builtin);
        if (active == null && state.ActiveVersion.Length > 0)
        {
            var lost = state.ActiveVersion;
            active = lastGood;
            Manager.Host.Post(() => Manager.Logger.Error($"{Name}: the manifest of the active version '{lost}' is unusable; starting from '{active?.Version ?? "the built-in version"}'."));
        }

        active ??= ReadBuiltin(builtin);
        if (staged != null && (staged.Version == active?.Version || state.Bad.Any(b => b.Digest == staged.Digest)))
        {
            staged = null;
        }

        state.ActiveVersion = active?.Version ?? string.Empty;
        state.ActiveDigest = active?.Digest ?? string.Empty;
        state.StagedVersion = staged?.Version ?? string.Empty;
        state.StagedDigest = staged?.Digest ?? string.Empty;
        state.LastGoodVersion = lastGood?.Version ?? string.Empty;
        state.LastGoodDigest = lastGood?.Digest ?? string.Empty;
        return new StartState(state, active, staged, lastGood, null);
    }

    private LoadedManifest? ReadBuiltin(string? builtin) => builtin == null ? null : _reader.ReadCurrent(builtin);

    // The release of a version from the servers; a reply that is not a release moves on to the fallback server.
    private async Task<PackageRelease> FetchReleaseAsync(string version, int timeoutSeconds)
    {
        PackageRelease? release = null;
        try
        {
            await Network!.Content.GetAsync(PackageFiles.ReleaseFile(Name, version), null, timeoutSeconds, PackageRelease.MaxSize,
                (_, received) => release = PackageRelease.Parse(received), CancellationToken.None).ConfigureAwait(false);
        }
        catch (PackageFormatException e)
        {
            throw new ReleaseRefusedException(Name, version, e.Message);
        }

        return release!;
    }

    // With a verification key, the versions a start begins from count only with releases that vouch for them: an
    // active version that fails goes back to the built-in one; a staged or last good one that fails is forgotten.
    private StartState VerifyStart(StartState start, string? builtin, string cache)
    {
        if (_releases == null)
        {
            return start;
        }

        var manifests = PackageManifestReader.ManifestFolder(cache);
        bool Verified(LoadedManifest? manifest)
        {
            if (manifest == null)
            {
                return false;
            }

            try
            {
                var release = _releases.FindLocal(manifest.Version, manifests, builtin);
                _releases.Check(release, manifest.Version, manifest.Bytes, manifest.Manifest);
                _releases.Accept(release!);
                return true;
            }
            catch (ReleaseRefusedException e)
            {
                Manager.Host.Post(() => Manager.Logger.Error($"{Name}: {e.Message}; it is not used."));
                return false;
            }
        }

        var active = start.Active;
        if (active != null && !Verified(active))
        {
            var refused = active.Version;
            active = ReadBuiltin(builtin);
            if (active != null && (active.Version == refused || !Verified(active)))
            {
                throw new PackageException($"the built-in version '{active.Version}' has no valid release");
            }

            Manager.Host.Post(() => Manager.Logger.Error($"{Name}: starting from the built-in version '{active?.Version ?? ""}' instead of '{refused}'."));
        }

        var staged = Verified(start.Staged) ? start.Staged : null;
        var lastGood = Verified(start.LastGood) ? start.LastGood : null;
        if (active == start.Active && staged == start.Staged && lastGood == start.LastGood)
        {
            return start;
        }

        var state = start.State;
        state.ActiveVersion = active?.Version ?? string.Empty;
        state.ActiveDigest = active?.Digest ?? string.Empty;
        state.StagedVersion = staged?.Version ?? string.Empty;
        state.StagedDigest = staged?.Digest ?? string.Empty;
        state.LastGoodVersion = lastGood?.Version ?? string.Empty;
        state.LastGoodDigest = lastGood?.Digest ?? string.Empty;
        return start with { Active = active, Staged = staged, LastGood = lastGood };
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

    private sealed record StartState(PackageVersionState State, LoadedManifest? Active, LoadedManifest? Staged, LoadedManifest? LastGood, string? SimulationRoot);
}
