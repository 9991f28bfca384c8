using GameHost;

namespace Tovu.Client.Resource;

/// <summary>
/// The one module through which game code loads assets and scenes, instantiates templates and picks sprites;
/// every call goes to the <see cref="IResourceLoader"/> chosen at creation.
/// </summary>
public class ResourceManager : ModuleSingleton<ResourceManager>, IModule
{
    private IResourceLoader _resourceLoader = null!;

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        var param = createParam == null ? new CreateParam() : (CreateParam)createParam;
        param.ResourceLoader ??= new DefaultResourceLoader();
        _resourceLoader = param.ResourceLoader;
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
    }

    /// <summary>Unloads the default package's assets that nobody holds.</summary>
    public void UnloadUnusedAssets() => _resourceLoader.UnloadUnusedAssets();

    /// <summary>Unloads the package's assets that nobody holds.</summary>
    public void UnloadUnusedAssets(string packageName) => _resourceLoader.UnloadUnusedAssets(packageName);

    /// <summary>Whether the default package holds <paramref name="path"/>.</summary>
    public bool IsAssetExist(string path) => _resourceLoader.IsAssetExist(path);

    /// <summary>Whether the package holds <paramref name="path"/>.</summary>
    public bool IsAssetExist(string packageName, string path) => _resourceLoader.IsAssetExist(packageName, path);

    /// <summary>Loads an asset and releases its handle before handing it out; null when absent.</summary>
    public async Task<T?> LoadAssetAsync<T>(string path) where T : class
    {
        var handle = await _resourceLoader.LoadAssetAsync<T>(path);
        var asset = handle.Asset;
        handle.Release();
        return asset;
    }

    /// <summary>Loads an asset of a package and releases its handle before handing it out; null when absent.</summary>
    public async Task<T?> LoadAssetAsync<T>(string packageName, string path) where T : class
    {
        var handle = await _resourceLoader.LoadAssetAsync<T>(packageName, path);
        var asset = handle.Asset;
        handle.Release();
        return asset;
    }

    /// <summary>Loads an asset and hands out its handle, which the caller must release.</summary>
    public Task<IAssetHandle<T>> LoadAssetAsyncWithHandle<T>(string path) where T : class => _resourceLoader.LoadAssetAsync<T>(path);

    /// <summary>Loads an asset of a package and hands out its handle, which the caller must release.</summary>
    public Task<IAssetHandle<T>> LoadAssetAsyncWithHandle<T>(string packageName, string path) where T : class
        => _resourceLoader.LoadAssetAsync<T>(packageName, path);

    /// <summary>Loads a scene; null when there is none.</summary>
    public async Task<ISceneHandle?> LoadSceneAsync(string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
    {
        return await _resourceLoader.LoadSceneAsync(path, loadSceneMode, activeOnLoad);
    }

    /// <summary>Loads a scene of a package; null when there is none.</summary>
    public async Task<ISceneHandle?> LoadSceneAsync(string packageName, string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
    {
        return await _resourceLoader.LoadSceneAsync(packageName, path, loadSceneMode, activeOnLoad);
    }

    /// <summary>The sprite <paramref name="spriteName"/> of the atlas at <paramref name="path"/>, or null.</summary>
    public async Task<Sprite?> LoadSpriteFromAtlas(string path, string spriteName)
    {
        var atlas = await LoadAssetAsync<SpriteAtlas>(path);
        return atlas?.GetSprite(spriteName);
    }

    /// <summary>The sprite <paramref name="spriteName"/> of a package's atlas, or null.</summary>
    public async Task<Sprite?> LoadSpriteFromAtlas(string packageName, string path, string spriteName)
    {
        var atlas = await LoadAssetAsync<SpriteAtlas>(packageName, path);
        return atlas?.GetSprite(spriteName);
    }

    /// <summary>Instantiates the template at <paramref name="path"/> into the current scene.</summary>
    public async Task<SceneObject> InstantiateAsync(string path)
    {
        var template = await LoadAssetAsync<Template>(path);
        return Host.RequireCurrent().Instantiate(template!);
    }

    /// <summary>Instantiates a package's template into the current scene.</summary>
    public async Task<SceneObject> InstantiateAsync(string packageName, string path)
    {
        var template = await LoadAssetAsync<Template>(packageName, path);
        return Host.RequireCurrent().Instantiate(template!);
    }

    /// <summary>Creation parameters of <see cref="ResourceManager"/>.</summary>
    public class CreateParam
    {
        /// <summary>The loader; a new <see cref="DefaultResourceLoader"/> unless replaced.</summary>
        public IResourceLoader? ResourceLoader = new DefaultResourceLoader();
    }
}
