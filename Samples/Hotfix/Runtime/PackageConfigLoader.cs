using GameHost;
using Tovu.Client.Resource;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>Finds a table by name among the package's text assets under "Config/" (a ".csv" or a ".bytes" file).</summary>
public sealed class PackageConfigLoader : IGameConfigLoader
{
    /// <summary>Package folder of the tables.</summary>
    public const string Folder = "Config/";

    /// <summary>Packages load asynchronously: the blocking form has nothing to give and says so.</summary>
    public byte[]? Load(string tableName)
    {
        Host.Current?.Console.LogError("Table " + tableName + ": package tables load asynchronously (LoadAsync)");
        return null;
    }

    /// <inheritdoc />
    public async Task<byte[]?> LoadAsync(string tableName)
    {
        var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
        var asset = await resources.LoadAssetAsync<TextAsset>(Folder + tableName);
        return asset?.Bytes;
    }
}
