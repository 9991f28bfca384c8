using GameHost;
using Tovu.Client.Resource;
using Tovu.Core;

namespace MyGame;

/// <summary>Reads configuration tables out of the packages: "Config/NAME" is the asset "Config/NAME.csv".</summary>
public sealed class PackageConfigLoader : IGameConfigLoader
{
    /// <inheritdoc />
    public byte[]? Load(string tableName) => throw new NotSupportedException("Package assets load asynchronously; use LoadAsync.");

    /// <inheritdoc />
    public async Task<byte[]?> LoadAsync(string tableName)
    {
        var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
        var asset = await resources.LoadAssetAsync<TextAsset>(tableName);
        return asset?.Bytes;
    }
}
