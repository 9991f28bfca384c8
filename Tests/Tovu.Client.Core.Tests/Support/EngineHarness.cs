using GameHost;
using Tovu.Core;
using Tovu.Tests.Shared;

namespace Tovu.Client.Core.Tests.Support;

/// <summary>
/// A headless host on a manual clock, driven frame by frame on the test's thread, with the framework clock on a
/// manual time provider that moves with it, the core logger routed into the host console, and everything process-wide
/// put back on dispose.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    /// <summary>Device UTC time at the start of every test.</summary>
    public static readonly DateTimeOffset StartTime = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly IDisposable _facades;
    private readonly List<ConsoleMessage> _console = new();

    private EngineHarness(Action<HostOptions>? configure, bool initialize)
    {
        _facades = ProcessReset.SaveFacades();
        Root = Path.Combine(Path.GetTempPath(), "tovu-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Time = new ManualTimeProvider(StartTime);
        TimeUtils.TimeProvider = Time;
        TimeUtils.UpdateServerTime(StartTime.ToUnixTimeMilliseconds());

        var options = new HostOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            ResourceRoots = new List<string> { Path.Combine(Root, "Resources") },
            LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            ConsoleOutput = null,
            DeviceId = "test-device",
            OperatingSystem = "Linux 6.1 test",
        };
        configure?.Invoke(options);
        Clock = new ManualClock();
        Host = Host.CreateHeadless(options, Clock);
        Clocks = new LinkedClocks(Host, Time);
        Host.Console.MessageLogged += (text, stackTrace, kind) => _console.Add(new ConsoleMessage(text, stackTrace, kind));
        Host.Start();

        LogImplement.InitOnRuntime();
        if (initialize)
        {
            _ = Engine.Initialize();
        }

        // One still frame first, so that every later frame's delta is exactly what the test asks for.
        Host.Step(0);
    }

    public Host Host { get; }

    public ManualClock Clock { get; }

    public ManualTimeProvider Time { get; }

    /// <summary>The host's clock and the framework clock, moved together.</summary>
    public LinkedClocks Clocks { get; }

    /// <summary>A fresh temp directory holding "data" (persistent) and "Resources" (built-in).</summary>
    public string Root { get; }

    public string DataPath => Host.Application.PersistentDataPath;

    public string ResourcesPath => Path.Combine(Root, "Resources");

    /// <summary>Every console message logged on the main thread since the start.</summary>
    public IReadOnlyList<ConsoleMessage> Console => _console;

    public bool IsMainThread => Host.IsMainThread;

    public DesktopNativeBridge Native => (DesktopNativeBridge)Host.Native;

    public static EngineHarness Start(Action<HostOptions>? configure = null, bool initialize = true)
    {
        return new EngineHarness(configure, initialize);
    }

    /// <summary>
    /// Runs <paramref name="start"/> with the host's synchronisation context current, as code in a frame would,
    /// so that what it awaits resumes on the host's thread (xunit puts its own context around test methods).
    /// </summary>
    public T InContext<T>(Func<T> start)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="start"/> with the host's synchronisation context current.</summary>
    public void InContext(Action start)
    {
        InContext(() =>
        {
            start();
            return 0;
        });
    }

    /// <summary>Moves both clocks by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clocks.Step(seconds);
    }

    /// <summary>Runs frames until the task completes (real I/O behind it), failing after a real-time limit.</summary>
    public void RunUntil(Task task, double frameSeconds = 1.0 / 60, double timeoutSeconds = 20)
    {
        RunUntil(() => task.IsCompleted, frameSeconds, timeoutSeconds);
    }

    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> (0 keeps both clocks still) until the condition holds,
    /// failing after a real-time limit.
    /// </summary>
    public void RunUntil(Func<bool> condition, double frameSeconds = 1.0 / 60, double timeoutSeconds = 20)
    {
        var deadline = Environment.TickCount64 + (long)(timeoutSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("The condition did not hold in time.");
            }

            Frame(frameSeconds);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessReset.All();
        TimeUtils.UpdateServerTime(Time.GetUtcNow().ToUnixTimeMilliseconds());
        _facades.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still held open by a failed test must not fail the next one.
        }
    }
}

public sealed record ConsoleMessage(string Text, string StackTrace, ELogKind Kind);
