using GameHost;

namespace PackageSystem;

/// <summary>
/// Where templates and scenes of a package load their "asset" references from: the same package by location, then the
/// host's built-in resources. These loads are synchronous (the files are local).
/// </summary>
internal sealed class PackageAssetSource : IAssetSource
{
    private readonly ResourcePackage _package;

    public PackageAssetSource(ResourcePackage package) => _package = package;

    public object? Load(Type type, string path)
        => _package.LoadAssetNow(type, path) ?? _package.Manager.Host.Resources.Load(type, path);
}
