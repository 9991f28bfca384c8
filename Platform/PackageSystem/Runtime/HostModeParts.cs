namespace PackageSystem;

/// <summary>
/// What only a host-mode package has: its cache, the version record, the servers, and the version request and the
/// manifest update over them. Requests start on the main thread and complete there.
/// </summary>
internal sealed class HostModeParts
{
    private readonly PackageManager _manager;
    private readonly string _name;
    private readonly ReleaseGate? _releases;

    public HostModeParts(PackageManager manager, string name, HostParameters parameters, PackageManifestReader reader, ReleaseGate? releases, string cache, string? builtin)
    {
        _manager = manager;
        _name = name;
        _releases = releases;
        Cache = new BundleCache(cache);
        Record = new VersionRecord(cache, reader, builtin);
        Cleanup = new CacheCleanup(name, Cache);
        Network = new PackageNetwork(manager.Http, manager.Options.TimeProvider, name, parameters.DefaultHostServer, parameters.FallbackHostServer, manager.NewStallWatch);
        Update = new ManifestUpdate(name, reader, Network, releases, cache, builtin);
    }

    /// <summary>The package's cache folder.</summary>
    public string CacheDirectory => Cache.Directory;

    /// <summary>The bundle files of the cache.</summary>
    public BundleCache Cache { get; }

    /// <summary>The version record and the built-in stamp beside it.</summary>
    public VersionRecord Record { get; }

    /// <summary>What the cache loses when versions stop being kept.</summary>
    public CacheCleanup Cleanup { get; }

    /// <summary>The host server and the fallback.</summary>
    public PackageNetwork Network { get; }

    /// <summary>Where a new version's manifest is fetched and accepted.</summary>
    public ManifestUpdate Update { get; }

    /// <summary>
    /// The published version from the host server, then the fallback: signed, the pointer after the root chain's walk;
    /// unsigned, the version file. A failure is logged.
    /// </summary>
    public Task<VersionResult> RequestVersionAsync(bool appendTimeStamp, int timeoutSeconds)
    {
        var releases = _releases;
        var query = appendTimeStamp ? "t=" + _manager.Options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() : null;
        return MainThread.Run(
            _manager.Host,
            () => releases == null ? Network.RequestVersionAsync(appendTimeStamp, timeoutSeconds) : releases.RequestVersionAsync(Network, query, timeoutSeconds),
            result =>
            {
                if (!result.Succeeded)
                {
                    _manager.Logger.Error($"{_name}: version request failed: {result.Error}");
                }

                return result;
            });
    }

    /// <summary>
    /// Brings <paramref name="versions"/> to <paramref name="version"/>: its manifest fetched and accepted, then made
    /// active or staged. The active version asked for again only drops a staged one. A failure is logged.
    /// </summary>
    public Task<OperationResult> UpdateManifestAsync(VersionTransaction versions, string version, bool save, int timeoutSeconds)
    {
        if (versions.Active is { } active && active.Version == version && !Renewed(version))
        {
            versions.DropStaged(save);
            return Task.FromResult(OperationResult.Success);
        }

        var request = new ManifestRequest(version, timeoutSeconds, versions.Active?.Manifest, _manager.Options.ManifestValidator);
        return MainThread.Run(
            _manager.Host,
            () => Update.FetchAsync(request),
            loaded =>
            {
                if (loaded.Manifest is not { } manifest)
                {
                    _manager.Logger.Error($"{_name}: manifest update to '{version}' failed: {loaded.Error}");
                    return OperationResult.Failure(loaded.Error, loaded.Kind);
                }

                try
                {
                    versions.Apply(manifest, save);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _manager.Logger.Error($"{_name}: manifest update to '{version}' failed: {e.Message}");
                    return OperationResult.Failure(e.Message, FailureKind.Of(e));
                }

                return OperationResult.Success;
            });
    }

    // The pointer names another release of the active version (renewed, or signed afresh after a key rotation): that
    // one is taken, so the next start finds it.
    private bool Renewed(string version)
        => _releases?.PointerFor(version) is { } pointer && _releases.ReleaseOf(version) is { } held && pointer.CheckRelease(held.ToBytes()) != null;
}
