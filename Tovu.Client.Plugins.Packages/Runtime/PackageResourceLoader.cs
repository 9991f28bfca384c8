/*
 * Turns asset and scene requests into calls on a ResourcePackage and wraps the handles that come
 * back. Overloads without a package name work on the default package, the others look theirs up
 * through PackageUtils; loads and existence checks then meet in the private methods, which put the
 * asset root before the path. No state is kept here, so the package system must be initialised and
 * the package created before a request arrives.
 */
using GameHost;
using PackageSystem;
using Tovu.Client.Resource;

namespace Tovu.Client.Plugins.Packages;

/// <summary>Loads assets and scenes from the resource packages; every path is rooted under "Assets/GameRes/".</summary>
public class PackageResourceLoader : IResourceLoader
{
    /// <summary>The asset root of the packages.</summary>
    public const string AssetRoot = "Assets/GameRes/";

    /// <summary>Load priority of scenes.</summary>
    public const int ScenePriority = 100;

    /// <summary>The package location of <paramref name="path"/>: the root followed by the path unchanged.</summary>
    public static string GetLocation(string path) => AssetRoot + path;

    /// <inheritdoc />
    public bool IsAssetExist(string path) => IsAssetExist(DefaultPackage, path);

    /// <inheritdoc />
    public bool IsAssetExist(string packageName, string path) => IsAssetExist(PackageUtils.GetPackage(packageName), path);

    /// <inheritdoc />
    public async Task<IAssetHandle<T>> LoadAssetAsync<T>(string path) where T : class
        => await LoadAssetAsync<T>(DefaultPackage, path);

    /// <inheritdoc />
    public async Task<IAssetHandle<T>> LoadAssetAsync<T>(string packageName, string path) where T : class
        => await LoadAssetAsync<T>(PackageUtils.GetPackage(packageName), path);

    /// <inheritdoc />
    public async Task<ISceneHandle?> LoadSceneAsync(string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
        => await LoadSceneAsync(DefaultPackage, path, loadSceneMode, activeOnLoad);

    /// <inheritdoc />
    public async Task<ISceneHandle?> LoadSceneAsync(string packageName, string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
        => await LoadSceneAsync(PackageUtils.GetPackage(packageName), path, loadSceneMode, activeOnLoad);

    /// <inheritdoc />
    public void UnloadUnusedAssets() => UnloadUnusedAssets(PackageInitializer.DefaultPackageName);

    /// <inheritdoc />
    public void UnloadUnusedAssets(string packageName) => PackageUtils.GetPackage(packageName).UnloadUnusedAssets();

    /// <summary>
    /// Read anew on each access, so a default package set or replaced later is picked up without
    /// recreating the loader.
    /// </summary>
    private static ResourcePackage DefaultPackage =>
        PackageUtils.DefaultPackage ?? throw new PackageException("The package system has no default package.");

    /// <summary>
    /// Missing info and an empty AssetPath both count as absent; "UI/A.prefab" is looked up as
    /// "Assets/GameRes/UI/A.prefab".
    /// </summary>
    private static bool IsAssetExist(ResourcePackage package, string path)
        => !string.IsNullOrEmpty(package.GetAssetInfo(GetLocation(path))?.AssetPath);

    private static async Task<IAssetHandle<T>> LoadAssetAsync<T>(ResourcePackage package, string path) where T : class
    {
        var handle = package.LoadAssetAsync<T>(GetLocation(path));
        // Waiting here lets callers read Asset as soon as they get the wrapper; they then own it
        // and must call Release.
        await handle.Task;
        return new PackageAssetHandle<T>(handle);
    }

    private static Task<ISceneHandle?> LoadSceneAsync(ResourcePackage package, string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
    {
        // The package system's flag has the opposite sense: activeOnLoad true is passed as false.
        var handle = package.LoadSceneAsync(GetLocation(path), loadSceneMode, !activeOnLoad, ScenePriority);
        if (handle == null)
        {
            // No handle means no Completed event to wait for, so the task is already finished and
            // callers must check for null.
            return Task.FromResult<ISceneHandle?>(null);
        }

        var completion = new TaskCompletionSource<ISceneHandle?>();
        // TrySetResult ignores a repeated Completed, where SetResult would throw.
        handle.Completed += done => completion.TrySetResult(new PackageSceneHandle(done));
        return completion.Task;
    }
}
