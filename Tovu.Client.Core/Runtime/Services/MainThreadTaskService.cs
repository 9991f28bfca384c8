using Tovu.Core;

namespace Tovu.Client;

/// <summary>A thread-safe queue of actions that run on the main thread, once per frame.</summary>
public class MainThreadTaskService : ModuleSingleton<MainThreadTaskService>, IModule
{
    private readonly object _lock = new();
    private List<Action> _tasks = new();
    private List<Action> _tempTasks = new();
    private int _mainThreadId;

    /// <summary>Queues <paramref name="callback"/> for the next drain; callable from any thread, never runs inline.</summary>
    public void AddTask(Action callback)
    {
        lock (_lock)
        {
            _tasks.Add(callback);
        }
    }

    /// <summary>True on the thread that created the module.</summary>
    public bool IsMainThread()
    {
        return Environment.CurrentManagedThreadId == _mainThreadId;
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
        lock (_lock)
        {
            CommonUtils.Swap(ref _tasks, ref _tempTasks);
        }

        // Actions queued while these run land in the other list and wait for the next frame.
        for (var i = 0; i < _tempTasks.Count; i++)
        {
            try
            {
                _tempTasks[i]();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }

        _tempTasks.Clear();
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
    }
}
