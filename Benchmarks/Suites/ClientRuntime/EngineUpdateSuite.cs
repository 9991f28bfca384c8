/*
 * Times a single Engine.Update call with seven modules registered and no work given to them. SetUp
 * opens a host scope, which initialises the engine, and only then creates the modules; CleanUp
 * closes the scope and destroys the module singletons.
 */
using BenchmarkDotNet.Attributes;
using Tovu.Client;
using Tovu.Client.Resource;

namespace Tovu.Benchmarks.Suites.ClientRuntime;

/// <summary>One module pass over the seven modules the launch creates, all idle (no events, tasks or actions queued).</summary>
[MemoryDiagnoser]
public class EngineUpdateSuite
{
    private ClientHostScope? _scope;

    [GlobalSetup]
    public void SetUp()
    {
        _scope = new ClientHostScope();
        Engine.CreateModule<LogService>();
        Engine.CreateModule<MainThreadTaskService>();
        Engine.CreateModule<EventManager>();
        Engine.CreateModule<ScheduleService>();
        Engine.CreateModule<DelayTaskService>();
        Engine.CreateModule<RetryTaskService>();
        Engine.CreateModule<ResourceManager>();
        // One pass before timing keeps first-call work out of the measurement.
        Engine.Update();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The scope is still null if its constructor threw during set-up.
        _scope?.Dispose();
        LogService.DestroySingleton();
        MainThreadTaskService.DestroySingleton();
        EventManager.DestroySingleton();
        ScheduleService.DestroySingleton();
        DelayTaskService.DestroySingleton();
        RetryTaskService.DestroySingleton();
        ResourceManager.DestroySingleton();
    }

    [Benchmark(Description = "Engine.Update, 7 launch modules")]
    public void Update()
    {
        Engine.Update();
    }
}
