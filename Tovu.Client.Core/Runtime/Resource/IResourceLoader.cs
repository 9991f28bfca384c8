using GameHost;

namespace Tovu.Client.Resource;

/// <summary>Where <see cref="ResourceManager"/> gets its assets and scenes from.</summary>
public interface IResourceLoader
{
    /// <summary>Whether the default package holds <paramref name="path"/>.</summary>
    bool IsAssetExist(string path);

    /// <summary>Loads an asset of the default package; the caller owns the handle.</summary>
    Task<IAssetHandle<T>> LoadAssetAsync<T>(string path) where T : class;

    /// <summary>Loads a scene of the default package; null when there is none.</summary>
    Task<ISceneHandle?> LoadSceneAsync(string path, ELoadSceneMode loadSceneMode, bool activeOnLoad);

    /// <summary>Unloads the assets of the default package that nobody holds.</summary>
    void UnloadUnusedAssets();

    /// <summary>Whether the package holds <paramref name="path"/>.</summary>
    bool IsAssetExist(string packageName, string path);

    /// <summary>Loads an asset of the package; the caller owns the handle.</summary>
    Task<IAssetHandle<T>> LoadAssetAsync<T>(string packageName, string path) where T : class;

    /// <summary>Loads a scene of the package; null when there is none.</summary>
    Task<ISceneHandle?> LoadSceneAsync(string packageName, string path, ELoadSceneMode loadSceneMode, bool activeOnLoad);

    /// <summary>Unloads the assets of the package that nobody holds.</summary>
    void UnloadUnusedAssets(string packageName);
}
