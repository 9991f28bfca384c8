using BenchmarkDotNet.Attributes;
using GameHost;

namespace Tovu.Benchmarks.HostEngine;

/// <summary>
/// One headless frame of the host engine on a manual clock: an empty scene, and a scene with 1,000 active components
/// that each get their per-frame hook. The loop itself must allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameOverheadSuite
{
    private Host? _host;
    private string? _dataDirectory;

    [Params(0, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "gamehost-bench", Guid.NewGuid().ToString("N"));
        var options = new HostOptions
        {
            PersistentDataPath = _dataDirectory,
            ResourceRoots = new List<string>(),
            LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            ConsoleOutput = null,
        };
        _host = Host.CreateHeadless(options);
        _host.Headless!.Recorder.IsRecording = false;
        for (var i = 0; i < Components; i++)
        {
            new SceneObject("Object" + i).Add<Ticker>();
        }

        // Past the first frame, so starts are done and only the steady state is measured.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_dataDirectory != null && Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
    }

    [Benchmark]
    public void Frame() => _host!.Step(1.0 / 60);

    /// <summary>A component whose per-frame hook does a trivial amount of work.</summary>
    public sealed class Ticker : Component
    {
        public int Frames { get; private set; }

        protected override void OnUpdate() => Frames++;
    }
}
