using GameHost;
using Tovu.Client.Core.Tests.Support;
using Tovu.Client.Platforms;
using Tovu.Core;

namespace Tovu.Client.Core.Tests.Modules;

[Collection(nameof(EngineCollection))]
public sealed class EngineHostTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start();

    public void Dispose()
    {
        _harness.Dispose();
        // The call record is static, so it is cleared or the next test would see these calls.
        RecordingModule.Reset();
    }

    [Fact]
    public void Initialize_builds_the_persistent_root_and_its_hooks()
    {
        var root = Engine.EngineObject!;
        Assert.Equal("[Tovu.Client]", root.Name);
        Assert.True(root.IsPersistent);
        Assert.NotNull(root.Get<DontDestroy>());
        Assert.Same(root.Get<PlatformMessageDispatcher>(), PlatformMessageDispatcher.Instance);
        Assert.NotNull(root.Get<Updater>());
        Assert.NotNull(root.Get<DestroyTrigger>());
        Assert.Equal(["[Singleton]", "[GameSingleton]"], root.Children.Select(c => c.Name));
        Assert.Same(Engine.SingletonObject, root.Children[0]);
        Assert.Same(Engine.GameSingletonObject, root.Children[1]);
        Assert.IsType<Tovu.Client.Net.HttpClientFactory>(HttpUtils.HttpClientFactory);
        Assert.Contains(_harness.Console, m => m.Text == "ChannelId = ");
    }

    [Fact]
    public void Update_runs_every_frame_and_Destroy_runs_with_the_root()
    {
        Engine.CreateModule<ModuleA>();
        _harness.Frame();
        _harness.Frame();
        Assert.Equal(["A", "A"], RecordingModule.Take());

        Engine.EngineObject!.Destroy();
        _harness.Frame();

        Assert.Equal(["A", "~A"], RecordingModule.Take());
        Assert.False(Engine.Contains<ModuleA>());
    }

    [Fact]
    public void Delay_of_zero_completes_on_a_later_frame()
    {
        var delay = Engine.Delay(0);
        Assert.False(delay.IsCompleted);

        _harness.Frame();

        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_runs_on_the_scaled_clock_and_stalls_while_paused()
    {
        var delay = Engine.Delay(500);
        _harness.Frame(0.3);
        _harness.Host.Time.TimeScale = 0;
        _harness.Frame(0.3);
        _harness.Frame(0.3);
        Assert.False(delay.IsCompleted);

        _harness.Host.Time.TimeScale = 1;
        _harness.Frame(0.1);
        Assert.False(delay.IsCompleted);
        _harness.Frame(0.15);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Awaiting_Delay_resumes_on_the_main_thread()
    {
        var resumedOnMain = false;
        async Task Wait()
        {
            await Engine.Delay(100);
            resumedOnMain = _harness.IsMainThread;
        }

        var waiting = _harness.InContext(Wait);
        _harness.RunUntil(waiting);

        Assert.True(resumedOnMain);
    }

    [Fact]
    public void Stopped_routine_does_not_continue()
    {
        var steps = 0;
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = Engine.StartRoutine(Count());
        _harness.Frame();
        Engine.StopRoutine(routine);
        _harness.Frame();
        _harness.Frame();

        Assert.Equal(2, steps);
    }

    [Fact]
    public void OnLogout_destroys_only_the_game_scoped_objects()
    {
        var game = GameScoped.Instance;
        var global = Global.Instance;
        var sceneScoped = SceneScoped.Instance;
        Assert.Equal("[GameScoped]", game.Object.Name);
        Assert.Same(Engine.GameSingletonObject, game.Object.Parent);
        Assert.Same(Engine.SingletonObject, global.Object.Parent);
        Assert.Equal("[SceneSingleton]", sceneScoped.Object.Parent!.Name);
        Assert.Same(game, GameScoped.Instance);

        Engine.OnLogout();
        Assert.Same(game, GameScoped.Instance);
        _harness.Frame();

        Assert.True(game.IsDestroyed);
        Assert.NotSame(game, GameScoped.Instance);
        Assert.Same(global, Global.Instance);
        Assert.Same(sceneScoped, SceneScoped.Instance);
    }

    [Fact]
    public void Each_singleton_kind_names_itself_when_it_creates_its_component()
    {
        _ = Global.Instance;
        _ = GameScoped.Instance;
        _ = SceneScoped.Instance;
        _ = Global.Instance;

        var created = _harness.Console.Select(m => m.Text).Where(t => t.Contains(" instance created by ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                typeof(Global).FullName + " instance created by ComponentSingleton",
                typeof(GameScoped).FullName + " instance created by GameComponentSingleton",
                typeof(SceneScoped).FullName + " instance created by SceneComponentSingleton",
            ],
            created);
    }

    [Fact]
    public void Singletons_without_the_engine_stay_at_the_scene_top()
    {
        Engine.EngineObject!.Destroy();
        _harness.Frame();

        var global = Global.Instance;

        Assert.Null(global.Object.Parent);
        Assert.Equal("[Global]", global.Object.Name);
    }

    [Fact]
    public void Placed_singleton_takes_the_slot_and_release_empties_it()
    {
        var placed = new SceneObject("whatever").Add<Global>();

        Assert.Same(placed, Global.Instance);
        Assert.Equal("[Global]", placed.Object.Name);
        Assert.Same(Engine.SingletonObject, placed.Object.Parent);

        Global.Release();
        Assert.NotSame(placed, Global.Instance);
    }

    [Fact]
    public void Updater_runs_actions_added_during_the_run_in_the_same_frame()
    {
        var calls = new List<string>();
        var updater = new SceneObject("u").Add<Updater>();
        updater.AddTask(() =>
        {
            calls.Add("first");
            if (calls.Count == 1)
            {
                updater.AddTask(() => calls.Add("added"));
            }
        });

        _harness.Frame();

        Assert.Equal(["first", "added"], calls);
    }

    public sealed class Global : ComponentSingleton<Global>
    {
    }

    public sealed class GameScoped : GameComponentSingleton<GameScoped>
    {
    }

    public sealed class SceneScoped : SceneComponentSingleton<SceneScoped>
    {
    }
}
