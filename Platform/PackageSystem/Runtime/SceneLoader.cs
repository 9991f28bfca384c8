using GameHost;

namespace PackageSystem;

/// <summary>
/// Loads the scenes of a package's active version: reads the scene's file, parses it with the package's asset source
/// and hands it to the host's scene loading, whose operation the <see cref="SceneHandle"/> follows. Main thread only.
/// </summary>
/// <param name="manager">The manager (logger, main thread, the host's scenes).</param>
/// <param name="packageName">The package, for the messages.</param>
/// <param name="assets">The asset store: the active manifest, the reader of its files and the source of the scenes' asset references.</param>
internal sealed class SceneLoader(PackageManager manager, string packageName, PackageAssetStore assets)
{
    private readonly PackageManager _manager = manager;
    private readonly string _packageName = packageName;
    private readonly PackageAssetStore _assets = assets;

    /// <summary>Starts loading the scene at <paramref name="location"/>; null (with an error logged) when the active version has no scene there.</summary>
    public SceneHandle? Load(string location, ELoadSceneMode mode, bool suspendLoad, int priority)
    {
        var manifest = _assets.Manifest;
        if (manifest?.Find(location) is not { Kind: EAssetKind.Scene } asset)
        {
            _manager.Logger.Error($"{_packageName}: '{location}' is not a scene of this package.");
            return null;
        }

        var handle = new SceneHandle(location, mode, suspendLoad, priority);
        _assets.Files.ReadAsync(asset, manifest.BundleOf(asset), priority).ContinueWith(
            read => _manager.Host.Post(() =>
            {
                try
                {
                    var template = (Template)AssetDecoder.Decode(asset, typeof(Template), read.Result, _assets.Source);
                    handle.Attach(_manager.Host.Scenes.LoadAsync(template, AssetDecoder.FileStem(asset), mode));
                }
                catch (Exception e)
                {
                    var error = (e as AggregateException)?.InnerException?.Message ?? e.Message;
                    _manager.Logger.Error($"{_packageName}: scene '{location}' failed to load: {error}");
                    handle.Fail(error);
                }
            }),
            TaskScheduler.Default);
        return handle;
    }
}
