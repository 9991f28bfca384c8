namespace PackageSystem;

/// <summary>
/// Reads what a package starts from: the built-in version offline, the simulated build, or in host mode the version
/// record of the cache, with the versions it names checked against the built-in stamp and, with a verification key,
/// against their releases.
/// </summary>
internal sealed class VersionStartLoader
{
    private readonly PackageManager _manager;
    private readonly string _name;
    private readonly PackageManifestReader _reader;
    /// <summary>
    /// Null when releases are not checked; VerifyStart then hands the start back unchanged.
    /// </summary>
    private readonly ReleaseGate? _releases;

    public VersionStartLoader(PackageManager manager, string name, PackageManifestReader reader, ReleaseGate? releases)
    {
        _manager = manager;
        _name = name;
        _reader = reader;
        _releases = releases;
    }

    /// <summary>
    /// Host mode needs a non-null cache folder, while builtin may be null there. Offline mode
    /// throws PackageException when the built-in folder or its version is missing, and simulation
    /// uses neither folder.
    /// </summary>
    public PackageStart Load(InitializeParameters parameters, string? builtin, string? cache)
    {
        switch (parameters)
        {
            case SimulationParameters simulation:
                var manifest = LoadedManifest.FromBytes(File.ReadAllBytes(simulation.ManifestPath), m => _reader.Check(m, null));
                return new PackageStart(new PackageVersionState(), manifest, null, null, PackageSimulation.ReadAssetRoot(simulation.ManifestPath));
            case OfflineParameters:
                var offline = _reader.ReadCurrent(builtin ?? throw new PackageException("no built-in files were found"))
                    ?? throw new PackageException($"there is no built-in version in '{builtin}'");
                return new PackageStart(new PackageVersionState(), offline, null, null, null);
            case HostParameters:
                return VerifyStart(LoadHostStart(builtin, cache!), builtin, cache!);
            default:
                throw new NotSupportedException($"Play mode {parameters.PlayMode} is not supported.");
        }
    }

    private PackageStart LoadHostStart(string? builtin, string cache)
    {
        var manifests = PackageManifestReader.ManifestFolder(cache);
        try
        {
            LeftoverFiles.RemoveFromCache(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _manager.Host.Post(() => _manager.Logger.Warning($"{_name}: leftover temporary files could not be removed: {e.Message}"));
        }

        PackageVersionState? state = null;
        try
        {
            state = VersionRecord.Read(cache);
        }
        catch (PackageFormatException e)
        {
            _manager.Host.Post(() => _manager.Logger.Error($"{_name}: the version record is unusable, starting from the built-in version: {e.Message}"));
        }

        // An application update that ships another built-in version outdates what the cache recorded (the bad marks stay).
        if (VersionRecord.IsOutdated(cache, _reader.ReadVersionFile(builtin)))
        {
            _manager.Host.Post(() => _manager.Logger.Log($"{_name}: the application's built-in version changed; starting from it."));
            var kept = new PackageVersionState();
            kept.Bad.AddRange(state?.Bad ?? new List<BadVersion>());
            return new PackageStart(kept, ReadBuiltin(builtin), null, null, null);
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
                _manager.Host.Post(() => _manager.Logger.Error($"{_name}: the cached version is unusable, starting from the built-in one: {e.Message}"));
            }
        }

        // The last good version is most often the active one: read once (a manifest of 50,000 bundles costs tens of ms).
        var lastGood = state.LastGoodVersion.Length == 0 ? null
            : active != null && active.Version == state.LastGoodVersion && active.Digest == state.LastGoodDigest ? active
            : _reader.Find(state.LastGoodVersion, state.LastGoodDigest, manifests, builtin);
        var staged = state.StagedVersion.Length == 0 ? null : _reader.Find(state.StagedVersion, state.StagedDigest, manifests, builtin);
        if (active == null && state.ActiveVersion.Length > 0)
        {
            var lost = state.ActiveVersion;
            active = lastGood;
            _manager.Host.Post(() => _manager.Logger.Error($"{_name}: the manifest of the active version '{lost}' is unusable; starting from '{active?.Version ?? "the built-in version"}'."));
        }

        active ??= ReadBuiltin(builtin);
        if (staged != null && (staged.Version == active?.Version || state.Bad.Any(b => b.Digest == staged.Digest)))
        {
            staged = null;
        }

        state.Record(active, staged, lastGood);
        return new PackageStart(state, active, staged, lastGood, null);
    }

    /// <summary>
    /// Null when there is no built-in folder or no current version in it; host mode then goes on
    /// without an active version.
    /// </summary>
    public LoadedManifest? ReadBuiltin(string? builtin) => builtin == null ? null : _reader.ReadCurrent(builtin);

    // Signed, the versions a start begins from count only with releases that vouch for them: an active version that
    // fails goes back to the built-in one; a staged or last good one that fails is forgotten. A cached release that
    // fails is deleted, so the update fetches it again. Expiry is not checked here: a player offline for long still
    // plays what the device holds. The rollback floor is read, and raised to what the start accepted.
    private PackageStart VerifyStart(PackageStart start, string? builtin, string cache)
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
                var found = _releases.FindLocal(manifest.Version, manifests, builtin, null, out var refusal)
                            ?? throw new ReleaseRefusedException(_name, manifest.Version, refusal);
                _releases.CheckManifest(found.Release, manifest);
                _releases.Accept(found.Release, found.Role);
                return true;
            }
            catch (ReleaseRefusedException e)
            {
                _manager.Host.Post(() => _manager.Logger.Error($"{_name}: {e.Message}; it is not used."));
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

            _manager.Host.Post(() => _manager.Logger.Error($"{_name}: starting from the built-in version '{active?.Version ?? ""}' instead of '{refused}'."));
        }

        var staged = Verified(start.Staged) ? start.Staged : null;
        var lastGood = Verified(start.LastGood) ? start.LastGood : null;
        _releases.LoadFloor(cache, builtin, error => _manager.Host.Post(() => _manager.Logger.Error($"{_name}: {error}")));
        foreach (var version in new[] { active, staged, lastGood })
        {
            if (version != null && _releases.ReleaseOf(version.Version) is { } release)
            {
                _releases.Install(release);
            }
        }

        if (active == start.Active && staged == start.Staged && lastGood == start.LastGood)
        {
            return start;
        }

        var state = start.State;
        state.Record(active, staged, lastGood);
        return start with { Active = active, Staged = staged, LastGood = lastGood };
    }
}
