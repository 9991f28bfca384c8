using PackageSystem;
using Tovu.Client.Resource;

namespace Tovu.Client.Plugins.Packages;

/// <summary>An asset loaded from a package; holds the package's reference until <see cref="Release"/>.</summary>
/// <typeparam name="T">The asset type.</typeparam>
public class PackageAssetHandle<T> : IAssetHandle<T> where T : class
{
    /// <summary>The package system's load handle.</summary>
    public readonly AssetHandle handle;

    /// <summary>Wraps a load handle.</summary>
    public PackageAssetHandle(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        this.handle = handle;
    }

    /// <summary>The loaded object; null when nothing was loaded.</summary>
    /// <exception cref="InvalidCastException">The handle holds an object that is not a <typeparamref name="T"/>.</exception>
    public T? Asset => handle.GetAsset<T>();

    /// <inheritdoc />
    public void Release() => handle.Release();
}
