/*
 * Exercises PackageResourceLoader, which turns short asset paths into package locations and hands
 * out handles for assets and scenes. Offline builds a small built-in version and starts it without
 * a server; each test then calls the loader inside a frame and pumps until the task ends. Calls
 * without a package name go to the default package, except UnloadUnusedAssets, which keeps to
 * DefaultPackage. The tests also pin down how failures show: as a handle without an asset, a null
 * scene handle, an exception or a faulted task.
 */
using GameHost;
using Tovu.Client.Plugins.Packages.Tests.Support;

namespace Tovu.Client.Plugins.Packages.Tests;

[Collection(PackageCollection.Name)]
public sealed class PackageResourceLoaderTests
{
    /// <summary>
    /// The caller owns the returned harness and disposes of it. The scene contains one object,
    /// LevelRoot, which the scene tests look for to tell whether the scene is live.
    /// </summary>
    private static PackageHarness Offline()
    {
        var h = PackageHarness.Create();
        h.WriteAsset("Config/Items.bytes", "items");
        h.WriteAsset("Scenes/Level.scene.json", """{ "objects": [ { "name": "LevelRoot" } ] }""");
        h.Build("1.0.0", builtin: true);
        h.Complete(h.InFrame(() => PackageInitializer.Initialize(EPackageInitializeMode.OfflinePlayMode)));
        return h;
    }

    /// <summary>
    /// The path is appended to "Assets/GameRes/" as it stands: the extension may be left out, but
    /// case matters and a leading slash is not trimmed, so the doubled slash finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Config/Items.bytes", true)]
    [InlineData("Config/Items", true)]
    [InlineData("/Config/Items.bytes", false)]   // "Assets/GameRes//Config/Items.bytes"
    [InlineData("config/items.bytes", false)]
    [InlineData("Config/Missing.bytes", false)]
    public void A_path_is_looked_up_under_the_asset_root_unchanged(string path, bool exists)
    {
        using var h = Offline();

        Assert.Equal(exists, new PackageResourceLoader().IsAssetExist(path));
        Assert.Equal(exists, new PackageResourceLoader().IsAssetExist(PackageInitializer.DefaultPackageName, path));
        Assert.Equal("Assets/GameRes/" + path, PackageResourceLoader.GetLocation(path));
    }

    [Fact]
    public void A_loaded_asset_is_held_until_released_and_then_unloaded_with_the_unused_ones()
    {
        using var h = Offline();
        var loader = new PackageResourceLoader();
        var package = PackageUtils.DefaultPackage!;

        var handle = h.Complete(h.InFrame(() => loader.LoadAssetAsync<TextAsset>("Config/Items.bytes")));
        Assert.Equal("items", handle.Asset!.Text);
        // The handle is still held, so this call must leave the asset loaded; the same call after
        // Release drops the count from 1 to 0.
        loader.UnloadUnusedAssets();
        Assert.Equal(1, package.LoadedAssetCount);

        handle.Release();
        loader.UnloadUnusedAssets();
        Assert.Equal(0, package.LoadedAssetCount);
    }

    [Fact]
    public void A_location_that_is_not_in_the_package_gives_a_handle_without_an_asset()
    {
        using var h = Offline();

        var handle = h.Complete(h.InFrame(() => new PackageResourceLoader().LoadAssetAsync<TextAsset>("Config/Missing.bytes")));

        // A missing location neither throws nor returns null: the handle itself exists, so callers
        // have to test its Asset.
        Assert.Null(handle.Asset);
    }

    [Fact]
    public void Reading_a_text_asset_as_a_sprite_atlas_is_a_cast_failure()
    {
        using var h = Offline();
        // This goes to the package directly, so the full location is needed; only the loader adds
        // the asset root. The package returns an operation and not a task, hence the wait for
        // IsDone.
        var text = PackageUtils.DefaultPackage!.LoadAssetAsync<TextAsset>("Assets/GameRes/Config/Items.bytes");
        h.StepUntil(() => text.IsDone, "the load");

        Assert.Throws<InvalidCastException>(() => new PackageAssetHandle<SpriteAtlas>(text).Asset);
    }

    [Fact]
    public void Unused_assets_are_unloaded_from_DefaultPackage_even_when_another_package_is_the_default()
    {
        using var h = Offline();
        h.Build("1.0.0", builtin: true, packageName: "Other");
        // The last argument makes Other the default, so from here on loader calls without a
        // package name load from Other, while DefaultPackage has to be named explicitly.
        h.Complete(h.InFrame(() => PackageInitializer.InitializePackage("Other", EPackageInitializeMode.OfflinePlayMode, true)));
        var main = PackageUtils.GetPackage(PackageInitializer.DefaultPackageName);
        var other = PackageUtils.GetPackage("Other");
        var a = h.Complete(h.InFrame(() => new PackageResourceLoader().LoadAssetAsync<TextAsset>(PackageInitializer.DefaultPackageName, "Config/Items.bytes")));
        var b = h.Complete(h.InFrame(() => new PackageResourceLoader().LoadAssetAsync<TextAsset>("Config/Items.bytes")));
        a.Release();
        b.Release();

        new PackageResourceLoader().UnloadUnusedAssets();

        // Both handles were released, yet only the asset in DefaultPackage is gone. Unused assets
        // of another package stay loaded until the overload that takes a package name is called
        // for it.
        Assert.Equal((0, 1), (main.LoadedAssetCount, other.LoadedAssetCount));
    }

    [Fact]
    public void An_unknown_package_fails_the_lookup_at_once_or_through_the_task()
    {
        using var h = Offline();
        var loader = new PackageResourceLoader();

        Assert.ThrowsAny<Exception>(() => loader.IsAssetExist("Nope", "Config/Items.bytes"));
        Assert.ThrowsAny<Exception>(() => loader.UnloadUnusedAssets("Nope"));
        // The synchronous calls above throw at once, while the loading calls return a task that
        // has already failed, with no frame stepped in between. Callers therefore see the error
        // only when they await it.
        var load = loader.LoadAssetAsync<TextAsset>("Nope", "Config/Items.bytes");
        var scene = loader.LoadSceneAsync("Nope", "Scenes/Level", ELoadSceneMode.Additive, true);
        Assert.True(load.IsFaulted);
        Assert.True(scene.IsFaulted);
    }

    [Fact]
    public void A_scene_loaded_with_activation_held_back_activates_and_unloads_through_its_handle()
    {
        using var h = Offline();
        var loader = new PackageResourceLoader();

        // With activation held back, the task completes while the scene's objects do not exist
        // yet, so the handle is available before LevelRoot can be found.
        var handle = h.Complete(h.InFrame(() => loader.LoadSceneAsync("Scenes/Level", ELoadSceneMode.Additive, false)))!;
        Assert.False(handle.IsMainScene());
        Assert.Null(h.Host.Find("LevelRoot"));

        Assert.True(handle.Active());
        // Active only sets the activation going; frames have to pass before the object exists and
        // the scene is the active one.
        h.StepUntil(() => h.Host.Find("LevelRoot") != null && h.Host.Scenes.ActiveScene?.Name == "Level", "the scene's activation");

        Assert.True(h.Complete(h.InFrame(() => handle.UnloadAsync())));
        Assert.Null(h.Host.Find("LevelRoot"));
    }

    [Fact]
    public void A_single_scene_is_the_main_scene_and_a_missing_one_gives_no_handle()
    {
        using var h = Offline();
        var loader = new PackageResourceLoader();

        var handle = h.Complete(h.InFrame(() => loader.LoadSceneAsync("Scenes/Level", ELoadSceneMode.Single, true)))!;
        // A missing scene gives null, unlike a missing asset, which gives a handle with an empty
        // Asset. Callers must check the scene handle itself before using it.
        var missing = h.Complete(h.InFrame(() => loader.LoadSceneAsync("Scenes/Missing", ELoadSceneMode.Single, true)));

        Assert.True(handle.IsMainScene());
        Assert.Null(missing);
    }
}
