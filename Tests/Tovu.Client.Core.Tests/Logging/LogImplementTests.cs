using GameHost;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Logging;

[Collection(nameof(EngineCollection))]
public sealed class LogImplementTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start();

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Fact]
    public void Levels_map_to_console_kinds_with_the_text_unchanged()
    {
        Tovu.Core.Log.Error("e");
        Tovu.Core.Log.Warning("w");
        Tovu.Core.Log.Info("i");
        Tovu.Core.Log.Debug("d");
        Tovu.Core.Log.Exception("x", new InvalidOperationException("boom"));

        var logged = _harness.Console.Where(m => m.Text is "e" or "w" or "i" or "d" || m.Text.StartsWith('x')).ToList();
        Assert.Equal([ELogKind.Error, ELogKind.Warning, ELogKind.Log, ELogKind.Log, ELogKind.Error], logged.Select(m => m.Kind));
        Assert.StartsWith("xSystem.InvalidOperationException: boom\n", logged[4].Text);
    }

    [Fact]
    public void Worker_thread_lines_reach_the_console_and_the_file_on_the_next_frame()
    {
        var service = Engine.CreateModule<LogService>();
        Engine.CreateModule<MainThreadTaskService>();
        var worker = new Thread(() => Tovu.Core.Log.Warning("from a worker"));
        worker.Start();
        worker.Join();
        Assert.DoesNotContain(_harness.Console, m => m.Text == "from a worker");

        _harness.Frame();
        service.OnDestroy();

        Assert.Contains(_harness.Console, m => m.Text == "from a worker" && m.Kind == ELogKind.Warning);
        Assert.Contains(" Warning from a worker", File.ReadAllText(service.LogFilePath));
    }

    [Fact]
    public void Load_hook_installs_the_sink_before_the_splash_screen()
    {
        var phase = typeof(LogImplement).GetMethod(nameof(LogImplement.InitOnRuntime))!
            .GetCustomAttributes(typeof(RunOnLoadAttribute), false).Cast<RunOnLoadAttribute>().Single().Phase;
        var configPhase = typeof(LocalProjectConfigLoader).GetMethod(nameof(LocalProjectConfigLoader.LoadProjectConfig))!
            .GetCustomAttributes(typeof(RunOnLoadAttribute), false).Cast<RunOnLoadAttribute>().Single().Phase;

        Assert.Equal(ELoadPhase.BeforeSplashScreen, phase);
        Assert.Equal(ELoadPhase.BeforeFirstScene, configPhase);
    }
}
