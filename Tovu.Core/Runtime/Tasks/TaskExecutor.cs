namespace Tovu.Core;

/// <summary>
/// Runs its tasks one after another, sorted by <see cref="ITask.Order"/>, and stops at the first that reports
/// false. Itself a task, so executors nest. Exceptions of tasks and observers end the run with that exception.
/// </summary>
public sealed class TaskExecutor : ITask
{
    private readonly List<ITask> _tasks = [];

    /// <summary>Called before each task with (index, task count, task type).</summary>
    public Action<int, int, Type>? BeforeDoActionCallback { get; set; }

    /// <summary>Called after each task with (index, task count, task type, result).</summary>
    public Action<int, int, Type, bool>? AfterDoActionCallback { get; set; }

    /// <inheritdoc/>
    public int Order => ITask.NoOrder;

    /// <summary>Appends a task; duplicates are allowed.</summary>
    public void AddTask(ITask task) => _tasks.Add(task);

    /// <summary>Removes all tasks.</summary>
    public void Clear() => _tasks.Clear();

    /// <inheritdoc/>
    public Task<bool> Run() => Run(true);

    /// <summary>
    /// Runs the chain; a task appended while it runs is run too. Resolves to false at the first task that
    /// returns false, true when all succeeded.
    /// </summary>
    /// <param name="needSort">Sort by ascending order number first (equal numbers in no fixed order).</param>
    public async Task<bool> Run(bool needSort)
    {
        if (needSort)
        {
            _tasks.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }

        for (var i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            var type = task.GetType();
            Log.Info("[Tovu.Core] Begin Run Task: " + type.Name);
            BeforeDoActionCallback?.Invoke(i, _tasks.Count, type);
            var result = await task.Run();
            AfterDoActionCallback?.Invoke(i, _tasks.Count, type, result);
            Log.Info($"[Tovu.Core] Run Task Completed: {type.Name}, Result: {result}");
            if (!result)
            {
                Log.Error("[Tovu.Core] Run Task " + type.Name + " Failed");
                return false;
            }
        }

        return true;
    }
}
