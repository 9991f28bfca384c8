/*
 * Serves assets and scenes from the current host, which is looked up on each call, so the loader
 * keeps no state. Asset loads finish before the method returns, while a scene load completes
 * through its operation's event. Overloads taking a package name ignore it and forward to those
 * without one.
 */
using GameHost;

namespace Tovu.Client.Resource;

/// <summary>Reads the resources built into the application and loads scenes through the host's scene manager.</summary>
public class DefaultResourceLoader : IResourceLoader
{
    /// <inheritdoc />
    public bool IsAssetExist(string path)
    {
        return Host.RequireCurrent().Resources.Exists(path);
    }

    /// <inheritdoc />
    public Task<IAssetHandle<T>> LoadAssetAsync<T>(string path) where T : class
    {
        // Runs synchronously, so an exception here reaches the caller directly instead of through
        // the returned task.
        var asset = Host.RequireCurrent().Resources.Load<T>(path);
        return Task.FromResult<IAssetHandle<T>>(new DefaultAssetHandle<T>(asset));
    }

    /// <inheritdoc />
    public Task<ISceneHandle?> LoadSceneAsync(string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
    {
        var scenes = Host.RequireCurrent().Scenes;
        var operation = scenes.LoadAsync(path, loadSceneMode);
        if (operation == null)
        {
            return Task.FromResult<ISceneHandle?>(null);
        }

        // Relies on LoadAsync having already appended the new scene to the list, so read it before
        // any other load can start.
        var scene = scenes.LoadedScenes[^1];
        operation.AllowActivation = true;
        var completion = new TaskCompletionSource<ISceneHandle?>();
        operation.Completed += _ =>
        {
            // Activation is requested before the result is set, so an awaiting caller resumes
            // after it.
            if (activeOnLoad)
            {
                scenes.SetActiveScene(scene);
            }

            completion.TrySetResult(new DefaultSceneHandle(scene, loadSceneMode));
        };
        return completion.Task;
    }

    /// <inheritdoc />
    public void UnloadUnusedAssets()
    {
        Host.RequireCurrent().Resources.UnloadUnused();
    }

    /// <inheritdoc />
    public bool IsAssetExist(string packageName, string path) => IsAssetExist(path);

    /// <inheritdoc />
    public Task<IAssetHandle<T>> LoadAssetAsync<T>(string packageName, string path) where T : class => LoadAssetAsync<T>(path);

    /// <inheritdoc />
    public Task<ISceneHandle?> LoadSceneAsync(string packageName, string path, ELoadSceneMode loadSceneMode, bool activeOnLoad)
        => LoadSceneAsync(path, loadSceneMode, activeOnLoad);

    /// <inheritdoc />
    public void UnloadUnusedAssets(string packageName) => UnloadUnusedAssets();
}
