/*
 * Tests how the host finds methods marked RunOnLoad and calls them by phase around the loading of
 * the first scene. The fixture methods append to one static list, so each test that starts a host
 * clears it first and then compares the whole list. The other tests call LoadHooks directly, to
 * check the order of its results, its two ways of searching an assembly and the assemblies it
 * searches by default.
 */
namespace GameHost.Tests;

public class LoadHookTests
{
    [Fact]
    public void Run_on_load_methods_run_in_phase_order_around_the_first_scene()
    {
        LoadHookFixtures.Calls.Clear();
        using var t = new TestHost(o =>
        {
            o.LoadHookAssemblies = new[] { typeof(LoadHookFixtures).Assembly };
            o.FirstScene = "Scenes/First";
        });
        // The scene file has to exist before Start, which loads the first scene; constructing the
        // host does not need it.
        t.WriteResource("Scenes/First.scene.json", """{ "objects": [ { "name": "FromFirstScene" } ] }""");
        t.Host.Start();
        // The flag tells whether the scene's object could be found when the hook ran. After is
        // declared first in the fixture but runs last, so the phase decides, not the declaration.
        Assert.Equal(new[] { "splash:False", "scene:False", "after:True" }, LoadHookFixtures.Calls);
        Assert.Equal("First", t.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_default_search_runs_the_hooks_of_every_assembly_that_references_the_engine_even_when_started_at_once()
    {
        // The default search runs on the thread pool from construction; a host started at once does it again itself.
        LoadHookFixtures.Calls.Clear();
        using var t = new TestHost(o =>
        {
            // Null selects the default search in place of a fixed list of assemblies.
            o.LoadHookAssemblies = null;
            o.FirstScene = "Scenes/First";
        });
        t.WriteResource("Scenes/First.scene.json", """{ "objects": [ { "name": "FromFirstScene" } ] }""");
        t.Host.Start();
        Assert.Equal(new[] { "splash:False", "scene:False", "after:True" }, LoadHookFixtures.Calls);
    }

    [Fact]
    public void Marked_methods_are_listed_with_their_phases()
    {
        var found = LoadHooks.Find(typeof(LoadHookFixtures).Assembly);
        Assert.Equal(3, found.Count);
        // After is a private method, so the search has to take in non-public methods too.
        Assert.Contains(found, f => f.Method.Name == "After" && f.Phase == ELoadPhase.AfterFirstScene);
    }

    [Fact]
    public void The_search_through_the_metadata_finds_what_the_search_by_reflection_finds()
    {
        // Same methods, same order (type name, then declaration), whichever way the assembly is searched.
        var assembly = typeof(LoadHookFixtures).Assembly;
        static string[] Names(IEnumerable<(System.Reflection.MethodInfo Method, ELoadPhase Phase)> hooks)
            => hooks.Select(h => h.Method.DeclaringType!.FullName + "." + h.Method.Name + ":" + h.Phase).ToArray();
        // Declaration order, not the order of running: BeforeSplash runs first but is listed
        // second, so sorting by phase is not the work of Find.
        string[] expected =
        [
            "GameHost.Tests.LoadHookFixtures.After:AfterFirstScene",
            "GameHost.Tests.LoadHookFixtures.BeforeSplash:BeforeSplashScreen",
            "GameHost.Tests.LoadHookFixtures.BeforeScene:BeforeFirstScene",
        ];
        Assert.Equal(expected, Names(LoadHooks.Find(assembly, readMetadata: true)));
        Assert.Equal(expected, Names(LoadHooks.Find(assembly, readMetadata: false)));
    }

    [Fact]
    public void The_default_search_finds_assemblies_that_reference_the_engine()
    {
        var assemblies = LoadHooks.DefaultAssemblies();
        Assert.Contains(typeof(Host).Assembly, assemblies);
        Assert.Contains(typeof(LoadHookFixtures).Assembly, assemblies);
        // This assembly is loaded, since typeof needs it, but it does not reference the engine and
        // must be left out.
        Assert.DoesNotContain(typeof(System.Text.Json.JsonDocument).Assembly, assemblies);
    }
}
