/*
 * Runs ResourceManager against a real headless host whose resource root is a temp folder filled
 * with small files. xunit builds a new instance of the class for every test, so the harness is
 * started before the test body and disposed after it, and no loaded scene or cached asset carries
 * over. A test creates the module through Engine.CreateModule, starts a load and hands the task to
 * Run, which steps host frames until it completes. Where the manager's treatment of handles or
 * faults matters, CountingLoader takes the place of the default loader.
 */
using GameHost;
using Tovu.Client.Core.Tests.Support;
using Tovu.Client.Resource;
using Tovu.Tests.Shared;

namespace Tovu.Client.Core.Tests.Resource;

[Collection(nameof(EngineCollection))]
public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// The harness calls this back before it creates the host, so the files are on disk by the time
    /// the host starts.
    /// </summary>
    private readonly EngineHarness _harness = EngineHarness.Start(options =>
    {
        var root = options.ResourceRoots[0];
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllText(Path.Combine(root, "Tips.txt"), "tip one");
        // Resource paths leave out the ending: this file is loaded as "Scenes/Main", and the scene
        // is then named "Main". The object name inside is what Host.Find looks for.
        File.WriteAllText(Path.Combine(root, "Scenes", "Main.scene.json"), """{ "objects": [ { "name": "MainRoot" } ] }""");
        File.WriteAllText(Path.Combine(root, "Scenes", "Extra.scene.json"), """{ "objects": [ { "name": "ExtraRoot" } ] }""");
        File.WriteAllText(Path.Combine(root, "UI", "Panel.template.json"), """{ "name": "Panel", "children": [ { "name": "Title" } ] }""");
        File.WriteAllBytes(Path.Combine(root, "UI", "Icons.png"), PngWriter.Solid(8, 4, 200, 0, 0, alpha: 255));
        // The sprite covers x 4 to 8 and y 0 to 4, which stays inside the 8 by 4 image above.
        // Image and atlas share the base name, so one path, "UI/Icons", stands for both.
        File.WriteAllText(Path.Combine(root, "UI", "Icons.atlas.json"), """{ "sprites": [ { "name": "dot", "x": 4, "y": 0, "w": 4, "h": 4 } ] }""");
    });

    public void Dispose()
    {
        _harness.Dispose();
    }

    /// <summary>
    /// Three ways to give no loader: no parameter object, one left as constructed, and one with an
    /// explicit null.
    /// </summary>
    public static TheoryData<ResourceManager.CreateParam?> DefaultParams => new()
    {
        null,
        new ResourceManager.CreateParam(),
        new ResourceManager.CreateParam { ResourceLoader = null },
    };

    [Theory]
    [MemberData(nameof(DefaultParams))]
    public async Task Without_a_loader_the_default_one_reads_the_built_in_resources(ResourceManager.CreateParam? param)
    {
        var manager = Engine.CreateModule<ResourceManager>(param);

        Assert.True(manager.IsAssetExist("Tips"));
        // The default loader finds built-in files whatever package is named, so both overloads
        // must agree, for a hit and for a miss.
        Assert.True(manager.IsAssetExist("any package", "Tips"));
        Assert.False(manager.IsAssetExist("Nope"));
        Assert.False(manager.IsAssetExist("any package", "Nope"));
        var tips = await Run(manager.LoadAssetAsync<TextAsset>("Tips"));
        Assert.Equal("tip one", tips!.Text);
    }

    [Fact]
    public async Task Missing_asset_completes_with_null()
    {
        var manager = Engine.CreateModule<ResourceManager>();

        var load = manager.LoadAssetAsync<TextAsset>("Absent");

        // Checked before any frame runs: a miss is known at once and counts as success with null,
        // not as a fault.
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Null(await Run(load));
        // The handle form still returns a handle on a miss, so callers must test its Asset, not
        // the handle.
        Assert.Null((await Run(manager.LoadAssetAsyncWithHandle<TextAsset>("pkg", "Absent"))).Asset);
    }

    [Fact]
    public async Task Handle_form_keeps_the_handle_and_plain_form_releases_it()
    {
        var loader = new CountingLoader();
        var manager = Engine.CreateModule<ResourceManager>(new ResourceManager.CreateParam { ResourceLoader = loader });

        // This form gives the caller no handle to release, so the manager has to do it; the count
        // is already 1 when the asset arrives.
        var asset = await Run(manager.LoadAssetAsync<TextAsset>("Tips"));
        Assert.Equal(1, loader.Released);
        Assert.NotNull(asset);

        // Here the caller owns the handle: the count stays at 1 until Release is called, then
        // becomes 2.
        var handle = await Run(manager.LoadAssetAsyncWithHandle<TextAsset>("Tips"));
        Assert.Equal(1, loader.Released);
        handle.Release();
        Assert.Equal(2, loader.Released);
    }

    [Fact]
    public async Task Sprites_come_out_of_atlases_and_templates_are_instantiated()
    {
        var manager = Engine.CreateModule<ResourceManager>();

        Assert.Equal("dot", (await Run(manager.LoadSpriteFromAtlas("UI/Icons", "dot")))!.Name);
        // An unknown sprite name in an existing atlas gives null, not an exception.
        Assert.Null(await Run(manager.LoadSpriteFromAtlas("UI/Icons", "none")));
        var panel = await Run(manager.InstantiateAsync("UI/Panel"));

        Assert.Equal("Panel", panel.Name);
        Assert.Equal("Title", Assert.Single(panel.Children).Name);
        // An instantiated template lands in the scene that is active at that moment.
        Assert.Same(_harness.Host.Scenes.ActiveScene, panel.Scene);
    }

    [Fact]
    public async Task Instantiating_a_missing_template_fails_in_the_host()
    {
        var manager = Engine.CreateModule<ResourceManager>();

        var instantiate = manager.InstantiateAsync("UI/Absent");

        // Unlike a missing asset, a missing template faults the task, and does so without a frame
        // being run.
        Assert.True(instantiate.IsFaulted);
    }

    [Fact]
    public async Task Additive_load_without_activation_keeps_the_active_scene()
    {
        var manager = Engine.CreateModule<ResourceManager>();
        var before = _harness.Host.Scenes.ActiveScene;

        // With activeOnLoad false the scene is loaded and its objects can be found, but the active
        // scene changes only when the handle's Active is called.
        var handle = (await Run(manager.LoadSceneAsync("Scenes/Extra", ELoadSceneMode.Additive, false)))!;

        Assert.False(handle.IsMainScene());
        Assert.Same(before, _harness.Host.Scenes.ActiveScene);
        Assert.NotNull(_harness.Host.Find("ExtraRoot"));
        // Activation takes effect inside the call, so the next line can check it without stepping
        // a frame.
        Assert.True(handle.Active());
        Assert.Equal("Extra", _harness.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public async Task Single_load_with_activation_is_the_main_scene_and_unloads_when_allowed()
    {
        var manager = Engine.CreateModule<ResourceManager>();

        var main = (await Run(manager.LoadSceneAsync("Scenes/Main", ELoadSceneMode.Single, true)))!;
        Assert.True(main.IsMainScene());
        Assert.Equal("Main", _harness.Host.Scenes.ActiveScene.Name);

        // The only loaded scene cannot be unloaded: false at once.
        var refused = main.UnloadAsync();
        Assert.True(refused.IsCompletedSuccessfully);
        Assert.False(await Run(refused));

        // Now two scenes are loaded, so removing Extra still leaves Main and the unload is
        // allowed.
        var extra = (await Run(manager.LoadSceneAsync("pkg", "Scenes/Extra", ELoadSceneMode.Additive, false)))!;
        Assert.True(await Run(extra.UnloadAsync()));
        Assert.Null(_harness.Host.Find("ExtraRoot"));
    }

    [Fact]
    public async Task Missing_scene_gives_a_null_handle()
    {
        var manager = Engine.CreateModule<ResourceManager>();

        var load = manager.LoadSceneAsync("Scenes/Absent", ELoadSceneMode.Additive, true);

        // As with assets, a miss completes at once with null, even though activation was asked
        // for.
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Null(await Run(load));
    }

    [Fact]
    public async Task Loader_failures_fail_the_task()
    {
        var manager = Engine.CreateModule<ResourceManager>(new ResourceManager.CreateParam { ResourceLoader = new CountingLoader { Fail = true } });

        var load = manager.LoadAssetAsync<TextAsset>("Tips");

        Assert.True(load.IsFaulted);
        // Task.Exception is an AggregateException, so the loader's own exception is found one
        // level down.
        Assert.IsType<InvalidOperationException>(load.Exception!.InnerException);
    }

    [Fact]
    public async Task UnloadUnusedAssets_reloads_from_disk()
    {
        var manager = Engine.CreateModule<ResourceManager>();
        var first = await Run(manager.LoadAssetAsync<TextAsset>("Tips"));
        // Two loads in a row give the same instance, which shows the cache at work before it is
        // emptied.
        Assert.Same(first, await Run(manager.LoadAssetAsync<TextAsset>("Tips")));

        // The test still holds the first asset here, so a live reference does not keep it in the
        // cache.
        manager.UnloadUnusedAssets();
        manager.UnloadUnusedAssets("pkg");

        Assert.NotSame(first, await Run(manager.LoadAssetAsync<TextAsset>("Tips")));
    }

    /// <summary>
    /// Steps frames on the test's thread until the task is done, then returns its result or
    /// rethrows its failure. A task that is already complete costs no frame; one that never ends
    /// gives a TimeoutException after 20 seconds.
    /// </summary>
    private async Task<T> Run<T>(Task<T> task)
    {
        _harness.RunUntil(task);

        // Already complete: the await goes on synchronously on this (the host's) thread.
        return await task;
    }

    /// <summary>
    /// Passes existence checks, scene loads and unloads on to the default loader and handles asset
    /// loads itself, so that it can count releases or fail. The overloads with a package name
    /// ignore that name.
    /// </summary>
    private sealed class CountingLoader : IResourceLoader
    {
        private readonly DefaultResourceLoader _inner = new();

        public int Released { get; private set; }

        public bool Fail { get; init; }

        public bool IsAssetExist(string path) => _inner.IsAssetExist(path);

        public Task<IAssetHandle<T>> LoadAssetAsync<T>(string path) where T : class
        {
            // The failure comes back as a faulted task, not as an exception thrown by the call.
            if (Fail)
            {
                return Task.FromException<IAssetHandle<T>>(new InvalidOperationException("package missing"));
            }

            var asset = LoadBuiltIn<T>(path);
            // The callback raises the counter of this loader, so Released is the total over its
            // handles, and releasing one handle twice counts twice.
            return Task.FromResult<IAssetHandle<T>>(new Handle<T>(asset, () => Released++));
        }

        public Task<ISceneHandle?> LoadSceneAsync(string path, ELoadSceneMode loadSceneMode, bool activeOnLoad) => _inner.LoadSceneAsync(path, loadSceneMode, activeOnLoad);

        public void UnloadUnusedAssets() => _inner.UnloadUnusedAssets();

        public bool IsAssetExist(string packageName, string path) => IsAssetExist(path);

        public Task<IAssetHandle<T>> LoadAssetAsync<T>(string packageName, string path) where T : class => LoadAssetAsync<T>(path);

        public Task<ISceneHandle?> LoadSceneAsync(string packageName, string path, ELoadSceneMode loadSceneMode, bool activeOnLoad) => LoadSceneAsync(path, loadSceneMode, activeOnLoad);

        public void UnloadUnusedAssets(string packageName) => UnloadUnusedAssets();

        /// <summary>
        /// Reads straight from the current host. A null result is not an error here; it travels on
        /// as the handle's Asset.
        /// </summary>
        private static T? LoadBuiltIn<T>(string path) where T : class => Host.RequireCurrent().Resources.Load<T>(path);
    }

    private sealed class Handle<T> : IAssetHandle<T> where T : class
    {
        private readonly Action _onRelease;

        public Handle(T? asset, Action onRelease)
        {
            Asset = asset;
            _onRelease = onRelease;
        }

        public T? Asset { get; }

        public void Release() => _onRelease();
    }
}
