namespace Tovu.Client.Resource;

/// <summary>A loaded asset held for its user until <see cref="Release"/>.</summary>
/// <typeparam name="T">The asset type.</typeparam>
public interface IAssetHandle<out T> where T : class
{
    /// <summary>The loaded object, or null when nothing was found.</summary>
    T? Asset { get; }

    /// <summary>Gives the load back to its loader; the asset may be unloaded afterwards.</summary>
    void Release();
}
