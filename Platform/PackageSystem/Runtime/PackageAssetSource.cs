using GameHost;

namespace PackageSystem;

/// <summary>
/// Where templates and scenes of a package load their "asset" references from: the same package by location, then the
/// host's built-in resources. These loads are synchronous (the files are local).
/// </summary>
internal sealed class PackageAssetSource : IAssetSource
{
    private readonly PackageAssetStore _store;
    private readonly ResourceStore _builtin;

    public PackageAssetSource(PackageAssetStore store, ResourceStore builtin)
    {
        _store = store;
        _builtin = builtin;
    }

    public object? Load(Type type, string path) => _store.LoadNow(type, path) ?? _builtin.Load(type, path);
}
