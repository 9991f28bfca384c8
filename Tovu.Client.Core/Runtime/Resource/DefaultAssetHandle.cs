namespace Tovu.Client.Resource;

/// <summary>A handle over a built-in asset; built-in assets need no release.</summary>
/// <typeparam name="T">The asset type.</typeparam>
public class DefaultAssetHandle<T> : IAssetHandle<T> where T : class
{
    /// <summary>Wraps a loaded asset (or null).</summary>
    public DefaultAssetHandle(T? asset)
    {
        Asset = asset;
    }

    /// <inheritdoc />
    public T? Asset { get; set; }

    /// <inheritdoc />
    public void Release()
    {
    }
}
