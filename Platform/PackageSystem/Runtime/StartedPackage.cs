namespace PackageSystem;

/// <summary>
/// A package once started: its play mode and the parts the start made for it, none of which exist before. Made on
/// the main thread by <see cref="ResourcePackage.InitializeAsync"/> from what the start read off it; this is where
/// the parts are put together.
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
        var name = package.Name;
        PlayMode = parameters.PlayMode;
        Releases = releases;
        if (parameters is HostParameters host && folders.Cache is { } cache)
        {
            Host = new HostModeParts(manager, name, host, reader, releases, cache, folders.Builtin);
        }

        var builtin = new BuiltinBundles(folders.Builtin, (parameters as HostParameters)?.BuiltinQueryServices, name);
        Inventory = new BundleInventory(Host?.Cache, builtin);
        var repair = Host == null ? null : new BundleRepair(manager, name, Host, Inventory);
        var files = new AssetFileReader(manager.Reads, start.SimulationRoot, Inventory, repair, parameters.DecryptionServices);
        Checks = files.Checks;
        Versions = new VersionTransaction(manager, name, Inventory, Host?.Record, Host?.Cleanup, start);
        Assets = new PackageAssetStore(manager, name, Versions, files, PlayMode == EPlayMode.EditorSimulate);
        Scenes = new SceneLoader(manager, name, Assets);
    }

    /// <summary>Where the package's files come from.</summary>
    public EPlayMode PlayMode { get; }

    /// <summary>The cache, the servers and the manifest update; null outside host mode.</summary>
    public HostModeParts? Host { get; }

    /// <summary>Where releases are accepted, the root chain and the rollback floor; null for an unsigned package.</summary>
    public ReleaseGate? Releases { get; }

    /// <summary>Which bundle files are at hand.</summary>
    public BundleInventory Inventory { get; }

    /// <summary>The first-open digest checks of bundle files, and what they cost.</summary>
    public BundleCheck Checks { get; }

    /// <summary>The active, staged and last good versions and the record that keeps them.</summary>
    public VersionTransaction Versions { get; }

    /// <summary>The loaded assets and the handles on them.</summary>
    public PackageAssetStore Assets { get; }

    /// <summary>Scene loads.</summary>
    public SceneLoader Scenes { get; }
}
