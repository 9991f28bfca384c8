using BenchmarkDotNet.Attributes;
using Tovu.Client;

namespace Tovu.Benchmarks.Suites.ClientRuntime;

/// <summary>
/// Dispatch cost per message on the type-keyed bus. SendMessage allocates nothing: delivery walks the listener array
/// itself, which is copied only when a listener changes the subscriptions during delivery; PostMessage adds the
/// queueing and the per-frame pass.
/// </summary>
[MemoryDiagnoser]
public class EventManagerSuite
{
    private ClientHostScope? _scope;
    private EventManager _bus = null!;
    private PingEvent _message = null!;
    private int _received;

    [Params(1, 10, 100)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _scope = new ClientHostScope();
        _bus = Engine.CreateModule<EventManager>();
        _message = new PingEvent();
        for (var i = 0; i < Listeners; i++)
        {
            _bus.AddListener<PingEvent>(_ => _received++);
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _scope?.Dispose();
        EventManager.DestroySingleton();
    }

    [Benchmark(Description = "SendMessage")]
    public int Send()
    {
        _bus.SendMessage(_message);
        return _received;
    }

    [Benchmark(Description = "PostMessage + pass")]
    public int Post()
    {
        _bus.PostMessage(_message);
        _bus.OnUpdate();
        return _received;
    }

    public sealed class PingEvent : IEventMessage
    {
    }
}
