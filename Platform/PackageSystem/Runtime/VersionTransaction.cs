namespace PackageSystem;

/// <summary>
/// A package's versions: the active, staged and last good versions, the bad marks, staging then switching and the
/// way back to the last good version. In host mode each change is saved in the version record and what stopped being
/// kept leaves the cache; in the other modes it holds the one version and saves nothing. Used on the main thread only.
/// </summary>
internal sealed class VersionTransaction
{
    private readonly PackageManager _manager;
    private readonly string _name;
    private readonly BundleInventory _inventory;
    private readonly VersionRecord? _record;
    private readonly CacheCleanup? _cleanup;
    private PackageVersionState _state;
    private LoadedManifest? _active;
    private LoadedManifest? _staged;
    private LoadedManifest? _lastGood;
    /// <summary>
    /// Remembers whether the staged version was saved, so that CompleteDownload saves the switch
    /// under the same choice. A version staged at the start came from the record, hence true in the
    /// constructor.
    /// </summary>
    private bool _persistStaged;

    // Versions that stopped being kept since the last clean-up: what they used may go.
    private readonly List<LoadedManifest> _released = new();

    // record, cleanup: the host mode's version record and cache; null in the other modes, which save nothing.
    public VersionTransaction(PackageManager manager, string name, BundleInventory inventory, VersionRecord? record, CacheCleanup? cleanup, PackageStart start)
    {
        _manager = manager;
        _name = name;
        _inventory = inventory;
        _record = record;
        _cleanup = cleanup;
        _state = start.State;
        _active = start.Active;
        _staged = start.Staged;
        _persistStaged = start.Staged != null;
        _lastGood = start.LastGood;
    }

    public LoadedManifest? Active => _active;

    public LoadedManifest? Staged => _staged;

    public LoadedManifest? LastGood => _lastGood;

    public IReadOnlyList<BadVersion> Bad => _state.Bad;

    /// <summary>
    /// The files of <paramref name="manifest"/> that are neither cached nor built in, in one pass over its bundles:
    /// what the records know to be at hand (the active and last good versions' bundles when each became active with
    /// all its files, those fetched since the start) is not asked of the file system.
    /// </summary>
    public List<BundleInfo> MissingFiles(PackageManifest manifest)
    {
        var missing = _inventory.MissingOf(manifest.Bundles, CompleteBundles(_active, _state.ActiveComplete), CompleteBundles(_lastGood, _state.LastGoodComplete));
        if (missing.Count == 0)
        {
            // Looked for and all there: known from now on (and recorded with the next save).
            _state.ActiveComplete |= manifest == _active?.Manifest;
            _state.LastGoodComplete |= manifest == _lastGood?.Manifest;
        }

        return missing;
    }

    /// <summary>The files of <paramref name="manifest"/> that are neither cached nor built in, each asked of the file system.</summary>
    public List<BundleInfo> MissingOnDisk(PackageManifest manifest) => _inventory.MissingOnDisk(manifest.Bundles);

    /// <summary>
    /// Prepares, on the thread pool while the version request waits for the network, what deciding an update needs:
    /// the bundle sets of the versions known to be complete.
    /// </summary>
    public void PrepareUpdate()
    {
        var active = _state.ActiveComplete ? _active : null;
        var lastGood = _state.LastGoodComplete && _lastGood != _active ? _lastGood : null;
        if (active != null || lastGood != null)
        {
            Task.Run(() => (active?.Manifest.BundleDigests, lastGood?.Manifest.BundleDigests));
        }
    }

    /// <summary>Makes <paramref name="manifest"/> active when all its files are at hand, else stages it.</summary>
    public void Apply(LoadedManifest manifest, bool save)
    {
        var missing = MissingFiles(manifest.Manifest);
        if (missing.Count == 0)
        {
            SwitchTo(manifest, save);
        }
        else
        {
            Stage(manifest, save, missing);
        }
    }

    /// <summary>Forgets the staged version, if any.</summary>
    public void DropStaged(bool save)
    {
        if (_staged == null)
        {
            return;
        }

        _released.Add(_staged);
        _staged = null;
        _state.StagedVersion = _state.StagedDigest = string.Empty;
        SaveState(save);
    }

    /// <summary>Makes the staged version active once a download of <paramref name="target"/> got every file; the error when that failed.</summary>
    public string? CompleteDownload(LoadedManifest? target)
    {
        // The staged version may have been dropped or replaced while its files were downloading; a
        // late completion must not activate it.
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

    public void MarkGood()
    {
        if (_active == null || _lastGood == _active)
        {
            return;
        }

        if (_lastGood != null)
        {
            _released.Add(_lastGood);
        }

        _lastGood = _active;
        _state.LastGoodVersion = _active.Version;
        _state.LastGoodDigest = _active.Digest;
        _state.LastGoodComplete = _state.ActiveComplete;
        SaveState(true);
        _manager.Logger.Log($"{_name}: version '{_active.Version}' is the last good version.");
        ClearUnusedCacheFilesQuietly();
    }

    public void MarkBad(string manifestDigest, string reason)
    {
        var version = new[] { _active, _staged, _lastGood }.FirstOrDefault(m => m?.Digest == manifestDigest)?.Version ?? string.Empty;
        if (!IsDigestBad(manifestDigest))
        {
            _state.Bad.Add(new BadVersion(version, manifestDigest, reason ?? string.Empty));
        }

        if (_staged?.Digest == manifestDigest)
        {
            _released.Add(_staged);
            _staged = null;
            _state.StagedVersion = _state.StagedDigest = string.Empty;
        }

        if (_lastGood?.Digest == manifestDigest)
        {
            _released.Add(_lastGood);
            _lastGood = null;
            _state.LastGoodVersion = _state.LastGoodDigest = string.Empty;
            _state.LastGoodComplete = false;
        }

        SaveState(true);
        _manager.Logger.Error($"{_name}: version '{version}' (manifest {manifestDigest}) is marked bad: {reason}");
    }

    /// <summary>
    /// Entries recorded without a version are skipped, so an empty version never counts as bad;
    /// IsDigestBad still finds them.
    /// </summary>
    public bool IsVersionBad(string version) => _state.Bad.Any(b => b.Version.Length > 0 && b.Version == version);

    public bool IsDigestBad(string manifestDigest) => _state.Bad.Any(b => b.Digest == manifestDigest);

    public OperationResult SwitchToLastGood()
    {
        if (_lastGood == null)
        {
            return OperationResult.Failure($"package '{_name}' has no last good version");
        }

        if (_lastGood == _active)
        {
            DropStaged(true);
            return OperationResult.Success;
        }

        // Rare and decisive: asked of the file system, whatever the records say.
        var missing = _record != null ? MissingOnDisk(_lastGood.Manifest) : new List<BundleInfo>();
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

    /// <summary>Deletes cache files no kept version uses; returns how many went.</summary>
    public int ClearUnusedCacheFiles()
    {
        if (_cleanup == null)
        {
            return 0;
        }

        _released.Clear();
        return _cleanup.AllExcept(Kept());
    }

    private List<LoadedManifest> Kept() => new[] { _active, _staged, _lastGood }.OfType<LoadedManifest>().ToList();

    private static HashSet<BundleDigest>? CompleteBundles(LoadedManifest? manifest, bool complete) => complete ? manifest?.Manifest.BundleDigests : null;

    private void SwitchTo(LoadedManifest manifest, bool save)
    {
        var state = _state.Copy();
        state.ActiveVersion = manifest.Version;
        state.ActiveDigest = manifest.Digest;
        state.ActiveComplete = true;
        state.StagedVersion = state.StagedDigest = string.Empty;
        if (save)
        {
            _record?.WriteSwitch(state);
        }

        _state = state;
        foreach (var left in new[] { _active, _staged })
        {
            if (left != null && left != manifest)
            {
                _released.Add(left);
            }
        }

        _active = manifest;
        _staged = null;
        _manager.Logger.Log($"{_name}: active version '{manifest.Version}'.");
        ClearUnusedCacheFilesQuietly();
    }

    private void Stage(LoadedManifest manifest, bool save, List<BundleInfo> missing)
    {
        var state = _state.Copy();
        state.StagedVersion = manifest.Version;
        state.StagedDigest = manifest.Digest;
        if (save)
        {
            _record?.Write(state);
        }

        _state = state;
        if (_staged != null && _staged != manifest)
        {
            _released.Add(_staged);
        }

        _staged = manifest;
        _persistStaged = save;
        _manager.Logger.Log($"{_name}: version '{manifest.Version}' staged beside '{_active?.Version ?? string.Empty}'; {missing.Count} files to download.");
    }

    private void SaveState(bool save)
    {
        if (!save || _record == null)
        {
            return;
        }

        try
        {
            _record.Write(_state);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _manager.Logger.Error($"{_name}: the version record could not be saved: {e.Message}");
        }
    }

    // After a switch: only what the versions that stopped being kept used (not every cache file), the partial files
    // and the manifests no kept version has. What no record ever knew goes with ClearUnusedCacheFiles.
    private void ClearUnusedCacheFilesQuietly()
    {
        if (_cleanup == null)
        {
            _released.Clear();
            return;
        }

        try
        {
            var removed = _cleanup.AfterSwitch(Kept(), _released);
            _released.Clear();
            if (removed > 0)
            {
                _manager.Logger.Log($"{_name}: removed {removed} cache files no kept version uses.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _manager.Logger.Warning($"{_name}: cache clean-up stopped: {e.Message}");
        }
    }
}
