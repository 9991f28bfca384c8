using PackageSystem;
using Tovu.Client.Resource;

namespace Tovu.Client.Plugins.Packages;

/// <summary>A scene loaded from a package.</summary>
public class PackageSceneHandle : ISceneHandle
{
    /// <summary>The package system's scene load handle.</summary>
    public readonly SceneHandle handle;

    /// <summary>Wraps a scene load handle.</summary>
    public PackageSceneHandle(SceneHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        this.handle = handle;
    }

    /// <inheritdoc />
    public bool Active() => handle.ActivateScene();

    /// <inheritdoc />
    public bool IsMainScene() => handle.IsMainScene;

    /// <inheritdoc />
    public Task<bool> UnloadAsync()
    {
        var operation = handle.UnloadAsync();
        if (operation == null)
        {
            return Task.FromResult(false);
        }

        var completion = new TaskCompletionSource<bool>();
        operation.Completed += _ => completion.TrySetResult(true);
        return completion.Task;
    }
}
