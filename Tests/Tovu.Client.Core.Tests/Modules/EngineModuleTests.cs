using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Modules;

[Collection(nameof(EngineCollection))]
public sealed class EngineModuleTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start();

    public void Dispose()
    {
        _harness.Dispose();
        RecordingModule.Reset();
    }

    [Fact]
    public void Automatic_priorities_keep_creation_order_and_explicit_ones_go_first()
    {
        Engine.CreateModule<ModuleA>();
        Engine.CreateModule<ModuleB>();
        Engine.CreateModule<ModuleC>();
        Assert.Equal(-3, Engine.GetMinPriority());

        _harness.Frame();
        Assert.Equal(["A", "B", "C"], RecordingModule.Take());

        Engine.CreateModule<ModuleD>(5);
        _harness.Frame();
        Assert.Equal(["D", "A", "B", "C"], RecordingModule.Take());
    }

    [Fact]
    public void Module_created_during_the_pass_is_updated_in_it_then_sorted()
    {
        ModuleA.OnFirstUpdate = () => Engine.CreateModule<ModuleD>(5);
        Engine.CreateModule<ModuleA>();
        Engine.CreateModule<ModuleB>();

        _harness.Frame();
        Assert.Equal(["A", "B", "D"], RecordingModule.Take());

        _harness.Frame();
        Assert.Equal(["D", "A", "B"], RecordingModule.Take());
    }

    [Theory]
    [InlineData(nameof(ModuleC), -3)]
    [InlineData(nameof(ModuleA), -4)]
    public void Next_automatic_priority_is_below_the_lowest_remaining(string destroyed, int expected)
    {
        Engine.CreateModule<ModuleA>();
        Engine.CreateModule<ModuleB>();
        Engine.CreateModule<ModuleC>();

        Assert.True(Engine.DestroyModule(destroyed));
        Engine.CreateModule<ModuleD>();

        Assert.Equal(expected, Engine.GetMinPriority());
    }

    [Fact]
    public void GetMinPriority_is_never_above_zero()
    {
        Assert.Equal(0, Engine.GetMinPriority());
        Engine.CreateModule<ModuleA>(7);
        Assert.Equal(0, Engine.GetMinPriority());
        Engine.CreateModule<ModuleB>();
        Assert.Equal(-1, Engine.GetMinPriority());
    }

    [Fact]
    public void Set_up_errors_have_their_messages()
    {
        var negative = Assert.ThrowsAny<Exception>(() => Engine.CreateModule<ModuleA>(-1));
        Assert.Equal("The priority can not be negative", negative.Message);

        Engine.CreateModule<ModuleA>();
        var duplicate = Assert.ThrowsAny<Exception>(() => Engine.CreateModule<ModuleA>());
        Assert.Equal($"Game module {typeof(ModuleA).FullName} is already existed", duplicate.Message);

        var sameName = Assert.ThrowsAny<Exception>(() => Engine.CreateModule<Other.ModuleA>());
        Assert.Equal($"Game module {typeof(Other.ModuleA).FullName} is already existed", sameName.Message);
    }

    [Fact]
    public void The_ModuleSingleton_slot_outlives_DestroyModule()
    {
        var bus = Engine.CreateModule<EventManager>();
        Assert.True(Engine.Contains("EventManager"));
        Assert.True(Engine.Contains<EventManager>());
        Assert.Same(bus, EventManager.Instance);

        Assert.True(Engine.DestroyModule<EventManager>());
        Assert.False(Engine.DestroyModule<EventManager>());
        Assert.False(Engine.Contains(typeof(EventManager)));

        var again = Assert.ThrowsAny<Exception>(() => Engine.CreateModule<EventManager>());
        Assert.Equal($"{typeof(EventManager).FullName} instance already created.", again.Message);

        EventManager.DestroySingleton();
        Assert.NotSame(bus, Engine.CreateModule<EventManager>());
    }

    [Fact]
    public void Instance_before_creation_logs_and_is_null()
    {
        Assert.Null(ScheduleService.Instance);

        Assert.Contains(_harness.Console, m => m.Kind == GameHost.ELogKind.Error
            && m.Text == $"{typeof(ScheduleService).FullName} is not create. Use Engine.CreateModule create.");
    }

    [Fact]
    public void A_failing_OnCreate_registers_nothing_but_keeps_the_slot()
    {
        Assert.Throws<InvalidOperationException>(() => Engine.CreateModule<DelayTaskService>());

        Assert.False(Engine.Contains<DelayTaskService>());
        Assert.NotNull(DelayTaskService.Instance);
    }

    [Fact]
    public void CreateModule_passes_the_parameter_and_logs()
    {
        var param = new object();
        var module = Engine.CreateModule<ModuleA>(param);

        Assert.Same(param, module.CreateParam);
        Assert.Contains(_harness.Console, m => m.Text == $"Create game module : {typeof(ModuleA).FullName}");
    }

    [Fact]
    public void Throwing_module_ends_that_frames_pass_only()
    {
        Engine.CreateModule<ModuleA>();
        Engine.CreateModule<ModuleB>();
        ModuleA.ThrowOnUpdate = true;

        Assert.ThrowsAny<Exception>(() => Engine.Update());
        Assert.Equal(["A"], RecordingModule.Take());

        ModuleA.ThrowOnUpdate = false;
        Engine.Update();
        Assert.Equal(["A", "B"], RecordingModule.Take());
    }

    [Fact]
    public void Destroy_calls_every_module_once_and_empties_the_list()
    {
        Engine.CreateModule<ModuleA>();
        Engine.CreateModule<ModuleB>(3);

        Engine.Destroy();

        Assert.Equal(["~A", "~B"], RecordingModule.Take());
        Assert.False(Engine.Contains<ModuleA>());
        Engine.Destroy();
        Assert.Empty(RecordingModule.Take());
    }
}
