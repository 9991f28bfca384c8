namespace PackageSystem;

/// <summary>What only a host-mode package has: its cache, the servers, and the manifest update over them.</summary>
internal sealed class HostModeParts
{
    public HostModeParts(PackageManager manager, string name, HostParameters parameters, PackageManifestReader reader, ReleaseGate? releases, string cache, string? builtin)
    {
        Cache = new BundleCache(cache);
        Network = new PackageNetwork(manager.Http, manager.Options.TimeProvider, name, parameters.DefaultHostServer, parameters.FallbackHostServer, manager.NewStallWatch);
        Update = new ManifestUpdate(name, reader, Network, releases, cache, builtin);
    }

    /// <summary>The package's cache folder.</summary>
    public string CacheDirectory => Cache.Directory;

    /// <summary>The bundle files of the cache.</summary>
    public BundleCache Cache { get; }

    /// <summary>The host server and the fallback.</summary>
    public PackageNetwork Network { get; }

    /// <summary>Where a new version's manifest is fetched and accepted.</summary>
    public ManifestUpdate Update { get; }
}
