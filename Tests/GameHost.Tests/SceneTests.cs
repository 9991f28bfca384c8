/*
 * Tests loading, activating and unloading of scenes. A load returns its operation at once and the
 * new scene is listed straight away, but its objects appear only when a later step activates it,
 * and AllowActivation can hold that back. Completion then shows in IsDone, Task and the Completed
 * event. The scenes are small JSON files written to the test's resources before loading, and
 * several tests first open Launch with LoadNow so that an active scene already exists. The last
 * test checks the error for a faulty sprite atlas.
 */
using Tovu.Tests.Shared;

namespace GameHost.Tests;

public class SceneTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. Launch names its component by full
    /// type name, so loading it also creates a component from text.
    /// </summary>
    private static TestHost WithScenes()
    {
        var t = new TestHost();
        t.WriteResource("Scenes/Launch.scene.json", """{ "objects": [ { "name": "Launch", "components": [ { "type": "GameHost.Tests.HookRecorder" } ] } ] }""");
        t.WriteResource("Scenes/Extra.scene.json", """{ "objects": [ { "name": "ExtraA" }, { "name": "ExtraB" } ] }""");
        return t;
    }

    [Fact]
    public void An_additive_load_held_back_activates_only_when_allowed()
    {
        using var t = WithScenes();
        var launch = t.Host.Scenes.LoadNow("Scenes/Launch");
        var op = t.Host.Scenes.LoadAsync("Scenes/Extra", ELoadSceneMode.Additive)!;
        op.AllowActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        // The scene already stands last in the list although none of its objects exist.
        Assert.Same(op.Scene, t.Host.Scenes.LoadedScenes[^1]);

        // However many frames pass, a load held back stays at 0.9 and creates nothing.
        t.Host.StepFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(t.Host.Find("ExtraA"));

        op.AllowActivation = true;
        t.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, completed);
        Assert.True(op.Scene.IsLoaded);
        Assert.Equal(2, op.Scene.RootObjects.Count);
        // An additive load leaves the active scene as it was.
        Assert.Same(launch, t.Host.Scenes.ActiveScene);
        Assert.NotNull(t.Host.Find("Launch"));
        Assert.True(op.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_single_load_replaces_the_open_scenes_and_becomes_active()
    {
        using var t = WithScenes();
        t.Host.Scenes.LoadNow("Scenes/Launch");
        var launchObject = t.Host.Find("Launch")!;
        var op = t.Host.Scenes.LoadAsync("Scenes/Extra", ELoadSceneMode.Single)!;
        op.AllowActivation = false;
        t.Host.StepFrames(3);
        Assert.False(op.IsDone);
        // The old scene has to stay whole for as long as the new one is held back, so there is no
        // moment without a scene.
        Assert.False(launchObject.IsDestroyed);
        Assert.NotSame(op.Scene, t.Host.Scenes.ActiveScene);

        op.AllowActivation = true;
        // Within this one step the new scene becomes active, the old one leaves the list and its
        // objects are destroyed.
        t.Host.Step();
        Assert.True(op.IsDone);
        Assert.Same(op.Scene, t.Host.Scenes.ActiveScene);
        Assert.Equal(new[] { op.Scene }, t.Host.Scenes.LoadedScenes);
        Assert.True(launchObject.IsDestroyed);
    }

    [Fact]
    public void Unloading_completes_after_the_objects_are_gone_and_the_last_scene_stays()
    {
        using var t = WithScenes();
        var launch = t.Host.Scenes.LoadNow("Scenes/Launch");
        var extra = t.Host.Scenes.LoadAsync("Scenes/Extra", ELoadSceneMode.Additive)!;
        t.Host.Step();
        var a = t.Host.Find("ExtraA")!;
        var unload = t.Host.Scenes.UnloadAsync(extra.Scene)!;
        // Unloading takes two steps here: the objects are gone after the first, and the operation
        // is done after the second.
        Assert.False(unload.IsDone);
        t.Host.Step();
        Assert.True(a.IsDestroyed);
        t.Host.Step();
        Assert.True(unload.IsDone);
        // Null stands for a refusal: Launch is the only scene left, and Extra has already been
        // unloaded.
        Assert.Null(t.Host.Scenes.UnloadAsync(launch));
        Assert.Null(t.Host.Scenes.UnloadAsync(extra.Scene));
    }

    [Fact]
    public void Completed_handlers_run_once_when_done_a_removed_one_never_and_a_late_one_at_once()
    {
        using var t = WithScenes();
        t.Host.Scenes.LoadNow("Scenes/Launch");
        var calls = new List<string>();
        var load = t.Host.Scenes.LoadAsync("Scenes/Extra", ELoadSceneMode.Additive)!;
        // Kept in a variable because removal needs the same delegate; writing the lambda again
        // would make a different one and remove nothing.
        Action<SceneLoadOperation> removed = _ => calls.Add("removed");
        load.Completed += removed;
        load.Completed += _ => calls.Add("load");
        load.Completed -= removed;
        t.Host.Step();
        // The load is already done, so the handler is called as it is added; that puts "late load"
        // ahead of "unload" in the list.
        load.Completed += _ => calls.Add("late load");

        var unload = t.Host.Scenes.UnloadAsync(load.Scene)!;
        unload.Completed += _ => calls.Add("unload");
        t.Host.StepFrames(2);
        unload.Completed += _ => calls.Add("late unload");
        // Further frames would reveal a handler that is called a second time.
        t.Host.StepFrames(2);

        Assert.Equal(["load", "late load", "unload", "late unload"], calls);
    }

    [Fact]
    public void A_missing_scene_gives_no_operation()
    {
        using var t = new TestHost();
        // A missing scene is reported by null, not by an exception, which is why the other tests
        // put "!" after LoadAsync.
        Assert.Null(t.Host.Scenes.LoadAsync("Scenes/Nowhere"));
        Assert.False(t.Host.Scenes.Exists("Scenes/Nowhere"));
    }

    [Fact]
    public void Set_active_scene_refuses_scenes_not_loaded()
    {
        using var t = WithScenes();
        var op = t.Host.Scenes.LoadAsync("Scenes/Extra", ELoadSceneMode.Additive)!;
        op.AllowActivation = false;
        // A scene still held back is listed but not loaded, so it cannot be made active, and the
        // call says so by returning false.
        Assert.False(t.Host.Scenes.SetActiveScene(op.Scene));
        op.AllowActivation = true;
        t.Host.Step();
        Assert.True(t.Host.Scenes.SetActiveScene(op.Scene));
        // New objects go into the active scene, which shows that the change took effect.
        Assert.Same(op.Scene, new SceneObject("New").Scene);
    }

    [Fact]
    public void A_scene_read_elsewhere_loads_like_a_built_in_one()
    {
        using var t = new TestHost();
        // The content is parsed from a string, with no scene file written. The load then takes its
        // scene name from the argument "Level", not from the path given here.
        var content = Template.Parse("Packages/Level", """{ "objects": [ { "name": "FromPackage" } ] }""", t.Host.Resources, isScene: true);
        var op = t.Host.Scenes.LoadAsync(content, "Level", ELoadSceneMode.Additive);
        op.AllowActivation = false;
        t.Host.Step();
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        t.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Level", op.Scene.Name);
        Assert.NotNull(op.Scene.Find("FromPackage"));
    }

    [Fact]
    public void A_bad_atlas_names_its_file()
    {
        using var t = new TestHost();
        // The image is valid, so the atlas description is the only thing that can make the load
        // fail.
        t.WriteResource("UI/Atlas.png", PngWriter.Solid(4, 4, 255, 255, 255));
        // The sprite gives x but no y, so the error has to name the missing "y" as well as the
        // file.
        t.WriteResource("UI/Atlas.atlas.json", """{ "sprites": [ { "name": "a", "x": 0 } ] }""");
        var error = Assert.Throws<InvalidDataException>(() => t.Host.Resources.Load<SpriteAtlas>("UI/Atlas"));
        Assert.Contains("Atlas.atlas.json", error.Message);
        Assert.Contains("\"y\"", error.Message);
    }
}
