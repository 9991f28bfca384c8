using BenchmarkDotNet.Attributes;
using GameHost;
using Tovu.Client;

namespace Tovu.Benchmarks.Suites.ClientRuntime;

/// <summary>
/// Growth with N: each case builds N items and takes all of them away again, so the time per item stays flat when
/// every step is O(1) and grows with N when a step walks the list. Items go in a scattered order (a stride through
/// the list), so removals leave holes in the middle rather than only at the ends.
/// </summary>
[MemoryDiagnoser]
public class ScalingSuite
{
    private ClientHostScope? _scope;
    private EventManager _bus = null!;
    private Action<IEventMessage>[] _listeners = null!;
    private SceneObject[] _objects = null!;
    private int[] _order = null!;

    [Params(1_000, 10_000, 100_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _scope = new ClientHostScope();
        _bus = Engine.CreateModule<EventManager>();
        _listeners = new Action<IEventMessage>[N];
        for (var i = 0; i < N; i++)
        {
            var id = i;
            _listeners[i] = _ => GC.KeepAlive(id);
        }

        _objects = new SceneObject[N];
        _order = new int[N];
        const int stride = 7919; // a prime, so coprime with every N here
        for (var i = 0; i < N; i++)
        {
            _order[i] = (int)((long)i * stride % N);
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _scope?.Dispose();
        EventManager.DestroySingleton();
    }

    [Benchmark(Description = "N root objects: create, destroy, one frame")]
    public int DestroyRoots()
    {
        for (var i = 0; i < N; i++)
        {
            _objects[i] = new SceneObject("Object");
        }

        foreach (var i in _order)
        {
            _objects[i].Destroy();
        }

        _scope!.Host.Step(1.0 / 60);
        return _scope.Host.Scenes.ActiveScene.RootObjects.Count;
    }

    [Benchmark(Description = "N children: create, detach to the root, destroy, one frame")]
    public int DetachChildren()
    {
        var parent = new SceneObject("Parent");
        for (var i = 0; i < N; i++)
        {
            _objects[i] = new SceneObject("Child", parent);
        }

        foreach (var i in _order)
        {
            _objects[i].SetParent(null, keepWorldPosition: false);
        }

        parent.Destroy();
        foreach (var o in _objects)
        {
            o.Destroy();
        }

        _scope!.Host.Step(1.0 / 60);
        return _scope.Host.Scenes.ActiveScene.RootObjects.Count;
    }

    [Benchmark(Description = "N listeners of one message: add, remove")]
    public int AddRemoveListeners()
    {
        foreach (var listener in _listeners)
        {
            _bus.AddListener<PingEvent>(listener);
        }

        foreach (var i in _order)
        {
            _bus.RemoveListener<PingEvent>(_listeners[i]);
        }

        return _listeners.Length;
    }

    public sealed class PingEvent : IEventMessage
    {
    }
}
