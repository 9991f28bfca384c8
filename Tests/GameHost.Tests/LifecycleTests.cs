/*
 * Pins down when a host runs component hooks and when destroyed objects really go. Each test
 * creates a TestHost, attaches HookRecorder components that write lines such as "c.start" to a
 * list, steps frames by hand and compares the list. SceneObjects are built without naming a host
 * but turn up in the test's host, so the TestHost comes first in each test. The later tests cover
 * parenting, lookup by name or path, and objects kept across scene loads.
 */
namespace GameHost.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var obj = new SceneObject("A");
        var recorder = obj.Add<HookRecorder>();
        recorder.Log = log;
        // Create and enable do not wait for a frame: they are over before the first step, which is
        // why the expected list holds only start and update after the marker.
        log.Clear();
        log.Add("added");

        t.Host.Step();
        Assert.Equal(new[] { "added", "c.start", "c.update" }, log);

        log.Clear();
        // Destroy only schedules the removal. The object can still be found during this update,
        // and disable and destroy follow before the step returns.
        recorder.OnUpdateAction = r =>
        {
            r.Object.Destroy();
            // Still there for the rest of the frame.
            log.Add("found:" + (SceneObject.Find("A") != null));
        };
        t.Host.Step();
        Assert.Equal(new[] { "c.update", "found:True", "c.disable", "c.destroy" }, log);
        Assert.True(obj.IsDestroyed);
        Assert.True(recorder.IsDestroyed);
        Assert.Null(SceneObject.Find("A"));

        // One more frame shows that a destroyed component gets no further hooks.
        log.Clear();
        t.Host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Starts_and_updates_run_in_attach_order()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var obj = new SceneObject("A");
        obj.Add(typeof(HookRecorder));
        var r1 = obj.Get<HookRecorder>()!;
        Assert.Equal(obj, r1.Object);
        r1.Log = log;
        var r2 = obj.Add<HookRecorder>();
        r2.Log = log;
        r2.Tag = "2";
        t.Host.Step();
        // Both starts come before the first update, so a component may rely in its update on its
        // neighbours having started.
        Assert.Equal(new[] { "c.start", "2.start", "c.update", "2.update" }, log);
    }

    [Fact]
    public void Objects_destroyed_inside_destruction_hooks_go_in_the_same_frame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var ra = a.Add<HookRecorder>();
        ra.Log = log;
        ra.Tag = "a";
        var rb = b.Add<HookRecorder>();
        rb.Log = log;
        rb.Tag = "b";
        // Queues b while the host is already carrying out a's destruction, so that pass has to go
        // on until nothing is left waiting.
        ra.OnDestroyAction = _ => b.Destroy();
        t.Host.Step();
        log.Clear();

        // Called between frames, so a still gets one more update in the next step before its
        // disable and destroy hooks run.
        a.Destroy();
        t.Host.Step();
        Assert.Equal(new[] { "a.update", "b.update", "a.disable", "a.destroy", "b.disable", "b.destroy" }, log);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_detaches_them()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        var recorder = child.Add<HookRecorder>();
        recorder.Log = log;
        parent.Destroy();
        t.Host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Contains("c.destroy", log);
        // Neither the scene's root list nor the host's component count may still hold anything of
        // the destroyed pair.
        Assert.Empty(t.Host.Scenes.ActiveScene.RootObjects);
        Assert.Equal(0, t.Host.ComponentCount);
    }

    [Fact]
    public void Inactive_objects_create_their_components_when_first_activated()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var parent = new SceneObject("P");
        // The child is never switched off itself; it is inactive only through its parent. Its
        // component is attached in that state, so even the create hook is put off until the parent
        // is activated.
        parent.SetActive(false);
        var child = new SceneObject("C", parent);
        var recorder = child.Add<HookRecorder>();
        recorder.Log = log;
        t.Host.Step();
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Create and enable run inside SetActive, with no step needed, while start waits for the
        // next frame.
        Assert.Equal(new[] { "c.create", "c.enable" }, log);
        t.Host.Step();
        // Disable also runs inside SetActive, as no step lies between this call and the check.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.create", "c.enable", "c.start", "c.update", "c.disable" }, log);

        log.Clear();
        t.Host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void A_disabled_component_is_not_updated_and_starts_when_enabled()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var recorder = new SceneObject("A").Add<HookRecorder>();
        recorder.Log = log;
        // Switched off before the first frame, so start is still owed. The list is cleared
        // afterwards to drop what disabling wrote.
        recorder.Enabled = false;
        log.Clear();
        t.Host.Step();
        Assert.Empty(log);
        recorder.Enabled = true;
        t.Host.Step();
        // The late start comes after enable and just before the first update, in the same order as
        // for a component that was enabled from the beginning.
        Assert.Equal(new[] { "c.enable", "c.start", "c.update" }, log);
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        var messages = new List<(string Text, ELogKind Kind)>();
        t.Host.Console.MessageLogged += (text, _, kind) => messages.Add((text, kind));
        var log = new List<string>();
        var failing = new SceneObject("A").Add<HookRecorder>();
        // A is created before B and so updates first; B's update in the log therefore shows that
        // the frame went on after the exception.
        failing.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var other = new SceneObject("B").Add<HookRecorder>();
        other.Log = log;
        t.Host.Step();
        Assert.Contains("c.update", log);
        Assert.Contains(messages, m => m.Kind == ELogKind.Exception && m.Text.Contains("boom"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_or_the_local_position(bool keepWorld)
    {
        using var t = new TestHost();
        var a = new SceneObject("A") { LocalPosition = new(10, 10) };
        var b = new SceneObject("B") { LocalPosition = new(100, 0) };
        var child = new SceneObject("C", a) { LocalPosition = new(1, 2) };
        // C starts at world (10+1, 10+2) = (11, 12). Keeping the world position leaves it there
        // under B; keeping the local one leaves (1, 2), which under B at (100, 0) gives (101, 2).
        child.SetParent(b, keepWorld);
        Assert.Same(b, child.Parent);
        Assert.Equal(new[] { child }, b.Children);
        Assert.Empty(a.Children);
        Assert.Equal(keepWorld ? new System.Numerics.Vector2(11, 12) : new System.Numerics.Vector2(101, 2), child.Position);
    }

    [Fact]
    public void Reparenting_under_a_descendant_is_refused()
    {
        using var t = new TestHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        // B already hangs under A, so this move would close a loop in which neither object has a
        // root above it.
        var error = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("descendant", error.Message);
    }

    [Fact]
    public void Find_and_find_child_by_path()
    {
        using var t = new TestHost();
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var title = new SceneObject("Title", panel);
        // The path starts below the object it is called on, so "Root" is not part of it.
        Assert.Same(title, root.FindChild("Panel/Title"));
        Assert.Null(root.FindChild("Panel/Missing"));
        Assert.Same(panel, t.Host.Find("Panel"));
        // Title becomes inactive along with its parent, and a plain Find skips it; only
        // includeInactive still reaches it.
        panel.SetActive(false);
        Assert.Null(t.Host.Find("Title"));
        Assert.Same(title, t.Host.Find("Title", includeInactive: true));
    }

    [Fact]
    public void Persistent_objects_survive_a_single_scene_load()
    {
        using var t = new TestHost();
        t.WriteResource("Scenes/Next.scene.json", """{ "objects": [ { "name": "FromScene" } ] }""");
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();
        var dropped = new SceneObject("Dropped");
        // A single load clears the open scene, so Dropped goes with it and only the object marked
        // as kept may outlive the change.
        var op = t.Host.Scenes.LoadAsync("Scenes/Next", ELoadSceneMode.Single)!;
        t.Host.StepFrames(2);
        Assert.True(op.IsDone);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.IsPersistent);
        Assert.Same(kept, t.Host.Find("Kept"));
        Assert.NotNull(t.Host.Find("FromScene"));
    }
}
