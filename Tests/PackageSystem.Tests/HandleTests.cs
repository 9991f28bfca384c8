/*
 * Exercises asset and scene handles on a package that runs offline from a freshly built sample
 * project. xUnit makes a new instance for each test case, so InitializeAsync builds version 1 with
 * its builtin files, creates the host and initialises DefaultPackage before the test body runs.
 * Asynchronous work is awaited through the test host's Pump, while calls expected to finish at
 * once are checked without it. Failures are looked for in two places: on the handle, or a null
 * handle, and in the host's error list.
 */
using GameHost;

namespace PackageSystem.Tests;

/// <summary>Asset kinds against asked types, templates with package references, and scene handles.</summary>
public sealed class HandleTests : IAsyncLifetime
{
    private readonly SampleProject _project = new();
    private PackageTestHost _test = null!;
    private ResourcePackage _package = null!;

    public async Task InitializeAsync()
    {
        _project.Build("1", builtin: true);
        _test = new PackageTestHost(_project);
        _package = _test.Manager.CreatePackage("DefaultPackage");
        await _test.Pump(_package.InitializeAsync(new OfflineParameters()));
    }

    /// <summary>
    /// The host was created on top of the project, so it is disposed first, before the project's
    /// files go.
    /// </summary>
    public Task DisposeAsync()
    {
        _test.Dispose();
        _project.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The first three locations exist but hold another kind; the last two do not exist.
    /// Items.bytes.bytes shows that a second extension is not forgiven, even though Items and
    /// Items.bytes both find the asset.
    /// </summary>
    [Theory]
    [InlineData("Config/Items", typeof(SpriteAtlas), "cannot be loaded as SpriteAtlas")]
    [InlineData("UI/Logo", typeof(SpriteAtlas), "cannot be loaded as SpriteAtlas")]
    [InlineData("Scenes/Level", typeof(Template), "cannot be loaded as Template")]
    [InlineData("Config/Missing", typeof(TextAsset), "is not in package 'DefaultPackage'")]
    [InlineData("Config/Items.bytes.bytes", typeof(TextAsset), "is not in package")]
    public void Wrong_kinds_and_missing_locations_give_done_handles_without_asset(string path, Type type, string error)
    {
        var handle = _package.LoadAssetAsync(SampleProject.Res + path, type);
        // No Pump comes before this line: the handle must be complete when the call returns, so a
        // caller that awaits its Task does not hang.
        Assert.True(handle.IsDone);
        Assert.True(handle.Task.IsCompleted);
        Assert.Null(handle.AssetObject);
        Assert.Contains(error, handle.Error);
        Assert.Contains(_test.Errors, e => e.Contains(error, StringComparison.Ordinal));
        handle.Release();
    }

    [Fact]
    public async Task Reading_an_asset_as_another_type_is_a_cast_failure()
    {
        // Asking for object accepts whatever the asset's kind gives, here a TextAsset. The type is
        // checked again in GetAsset, which throws rather than returning null.
        var handle = _package.LoadAssetAsync<object>(SampleProject.Res + "Config/Items");
        await _test.Pump(handle.Task);
        Assert.IsType<TextAsset>(handle.AssetObject);
        Assert.Throws<InvalidCastException>(() => handle.GetAsset<SpriteAtlas>());
    }

    [Fact]
    public async Task Sprites_textures_and_atlases_of_one_png_are_separate_loads()
    {
        // The short and the full location name the same png, so the asked type alone decides the
        // result: a sprite 64 wide, or an atlas whose "moon" sprite starts at x 32.
        var sprite = await _test.LoadAsync<Sprite>(_package, SampleProject.Res + "UI/Icons");
        var atlas = await _test.LoadAsync<SpriteAtlas>(_package, SampleProject.Res + "UI/Icons.png");
        Assert.Equal(64, sprite!.Rect.Width);
        Assert.Equal(32, atlas!.GetSprite("moon")!.Rect.X);
    }

    [Fact]
    public async Task A_template_takes_its_asset_references_from_the_package()
    {
        var template = await _test.LoadAsync<Template>(_package, SampleProject.Res + "Prefab/Entry");
        var entry = _test.Host.Instantiate(template!);
        Assert.Equal("Entry", entry.Name);
        // The height of 2 belongs to the logo texture, so the reference inside the template was
        // resolved by the package to a loaded asset and not left empty.
        Assert.Equal(2, entry.Get<LogoHolder>()!.Logo!.Height);
    }

    [Fact]
    public async Task Completed_handlers_run_on_the_main_thread_and_late_ones_at_once()
    {
        var handle = _package.LoadAssetAsync<TextAsset>(SampleProject.Res + "Config/Notes");
        var calls = 0;
        handle.Completed += h =>
        {
            Assert.True(_test.Host.IsMainThread);
            calls++;
        };
        await _test.Pump(handle.Task);
        // The handle is already complete, so this handler has to run inside the subscription
        // itself; nothing is pumped between here and the count. One call from each handler makes
        // 2.
        handle.Completed += _ => calls++;
        Assert.Equal(2, calls);
    }

    [Fact]
    public async Task A_held_back_scene_appears_only_after_activation()
    {
        var handle = _package.LoadSceneAsync(SampleProject.Res + "Scenes/Level", ELoadSceneMode.Additive, suspendLoad: true, priority: 100)!;
        // With suspendLoad the task ends when the scene is loaded, not when it is shown, so
        // Succeeded is true while IsActivated is still false.
        await _test.Pump(handle.Task);
        Assert.True(handle.Succeeded);
        Assert.False(handle.IsMainScene);
        Assert.False(handle.IsActivated);
        // Stepping a few frames proves that the scene waits for ActivateScene and does not slip in
        // with a later frame.
        _test.Host.StepFrames(3);
        Assert.Null(_test.Host.Find("LevelRoot"));
        // A scene that is not active yet cannot be unloaded; null says that no unload was started,
        // and the handle can still be activated afterwards.
        Assert.Null(handle.UnloadAsync());

        Assert.True(handle.ActivateScene());
        // ActivateScene only accepts the request here; the scene becomes active while the host
        // steps, hence the wait with a limit of 5 seconds.
        Assert.True(_test.Host.StepUntil(() => handle.IsActivated, TimeSpan.FromSeconds(5)));
        Assert.NotNull(_test.Host.Find("LevelRoot"));
        Assert.Same(handle.Scene, _test.Host.Scenes.ActiveScene);

        var unload = handle.UnloadAsync()!;
        Assert.True(await _test.Pump(unload.Task));
        Assert.Null(_test.Host.Find("LevelRoot"));
    }

    [Fact]
    public async Task A_single_scene_load_is_done_when_active()
    {
        var handle = _package.LoadSceneAsync(SampleProject.Res + "Scenes/Level.scene.json")!;
        await _test.Pump(handle.Task);
        Assert.True(handle.IsMainScene);
        // Without suspendLoad the task covers activation too, so no further frames are needed
        // before the scene can be used.
        Assert.True(handle.IsActivated);
        Assert.Equal("Level", _test.Host.Scenes.ActiveScene.Name);
        Assert.Equal(2, handle.Scene!.RootObjects.Count);
    }

    [Fact]
    public void A_location_that_is_no_scene_gives_no_scene_handle()
    {
        // Unlike LoadAssetAsync, which returns a failed handle, a wrong kind here returns null,
        // and the reason is found in the error list. Callers must check for null before awaiting.
        Assert.Null(_package.LoadSceneAsync(SampleProject.Res + "Config/Items"));
        Assert.Contains(_test.Errors, e => e.Contains("is not a scene", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_broken_scene_file_fails_its_handle()
    {
        var broken = Path.Combine(_project.ResourceRoot, "broken");
        _project.Write("Scenes/Level.scene.json", "{ not json");
        // The build accepts the invalid scene text, so the fault shows up at load time. A second
        // package name is used because DefaultPackage is already initialised from the intact
        // files.
        var build = new PackageBuildOptions { PackageName = "Broken", PackageVersion = "1", AssetRoot = _project.Root, OutputDirectory = broken, BuiltinDirectory = Path.Combine(_project.ResourceRoot, "Packages") };
        PackageBuildPipeline.Build(build);
        var package = _test.Manager.CreatePackage("Broken");
        await _test.Pump(package.InitializeAsync(new OfflineParameters()));
        var handle = package.LoadSceneAsync("Assets/GameRes/Scenes/Level")!;
        await _test.Pump(handle.Task);
        Assert.False(handle.Succeeded);
        Assert.Contains("not valid JSON", handle.Error);
        // A failed handle refuses activation with false instead of throwing.
        Assert.False(handle.ActivateScene());
    }
}
