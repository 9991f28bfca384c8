namespace PackageSystem;

/// <summary>
/// A package once started: its play mode and the parts the start made for it, none of which exist before. Made on
/// the main thread by <see cref="ResourcePackage.InitializeAsync"/> from what the start read off it.
/// </summary>
internal sealed class StartedPackage
{
    /// <param name="package">The package that started.</param>
    /// <param name="parameters">What it was started with.</param>
    /// <param name="reader">Reads its manifests.</param>
    /// <param name="folders">Its built-in folder and, in host mode, its cache folder.</param>
    /// <param name="releases">Where its releases are accepted; null unsigned.</param>
    /// <param name="start">What the start read: the version record and the versions it names.</param>
    public StartedPackage(ResourcePackage package, InitializeParameters parameters, PackageManifestReader reader, (string? Builtin, string? Cache) folders, ReleaseGate? releases, PackageStart start)
    {
        var manager = package.Manager;
        PlayMode = parameters.PlayMode;
        Releases = releases;
        if (parameters is HostParameters host && folders.Cache is { } cache)
        {
            Host = new HostModeParts(manager, package.Name, host, reader, releases, cache, folders.Builtin);
        }

        Store = new PackageAssetStore(package, parameters.DecryptionServices, (parameters as HostParameters)?.BuiltinQueryServices,
            folders.Builtin, Host?.CacheDirectory, start.SimulationRoot, Host?.Network);
        Versions = new VersionTransaction(manager, package.Name, Store, reader, Host?.CacheDirectory, folders.Builtin, start);
    }

    /// <summary>Where the package's files come from.</summary>
    public EPlayMode PlayMode { get; }

    /// <summary>The cache, the servers and the manifest update; null outside host mode.</summary>
    public HostModeParts? Host { get; }

    /// <summary>Where releases are accepted, the root chain and the rollback floor; null for an unsigned package.</summary>
    public ReleaseGate? Releases { get; }

    /// <summary>The active, staged and last good versions and the record that keeps them.</summary>
    public VersionTransaction Versions { get; }

    /// <summary>Asset and scene handles, and where the bundle files are read from.</summary>
    public PackageAssetStore Store { get; }
}
