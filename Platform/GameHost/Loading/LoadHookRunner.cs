using System.Reflection;

namespace GameHost;

/// <summary>
/// The run-on-load methods a host calls at its start: those of the assemblies its options name, or by default of
/// every assembly the application references, searched on the thread pool from the host's construction.
/// </summary>
internal sealed class LoadHookRunner
{
    private readonly HostConsole _console;
    private IReadOnlyList<(MethodInfo Method, ELoadPhase Phase)> _hooks = [];
    private Task<List<(MethodInfo Method, ELoadPhase Phase)>>? _defaultSearch;

    public LoadHookRunner(IEnumerable<Assembly>? assemblies, HostConsole console)
    {
        _console = console;
        if (assemblies != null)
        {
            _hooks = LoadHooks.FindByPhase(assemblies);
        }
        else
        {
            // The default search loads and reads every referenced assembly (about 11 ms): it runs on the thread pool
            // while the window opens, and the start takes its answer.
            _defaultSearch = Task.Run(() => LoadHooks.FindByPhase(LoadHooks.DefaultAssemblies()));
        }
    }

    /// <summary>Runs the hooks of one phase, each guarded, on the calling (main) thread.</summary>
    public void Run(ELoadPhase phase)
    {
        if (_defaultSearch is { } search)
        {
            // Not waited for: a search still running (a host started at once, without a window) is done again here.
            _defaultSearch = null;
            _hooks = search.IsCompletedSuccessfully ? search.Result : LoadHooks.FindByPhase(LoadHooks.DefaultAssemblies());
        }

        LoadHooks.Run(_hooks, phase, _console);
    }
}
