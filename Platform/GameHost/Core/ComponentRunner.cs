/*
 * Keeps components in registration order and runs their start and update hooks. Registering does
 * not queue a start, and updates reach only components already started. Destroyed ones are skipped
 * by flag until DestroyQueue, its batches done, calls RemoveDestroyed.
 */
namespace GameHost;

/// <summary>The live components of a host: the start of new ones and the per-frame hook of started ones.</summary>
internal sealed class ComponentRunner
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly Predicate<Component> _isDestroyed = static c => c.IsDestroyed;
    private readonly HostConsole _console;

    public ComponentRunner(HostConsole console) => _console = console;

    public int Count => _components.Count;

    public void Register(Component component) => _components.Add(component);

    public void QueueStart(Component component)
    {
        if (!component.IsStartQueued)
        {
            component.IsStartQueued = true;
            _startQueue.Add(component);
        }
    }

    public void RunStarts()
    {
        // Count is reread each pass, so a component queued by another's start hook still starts in
        // this call.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var component = _startQueue[i];
            // Cleared before the checks, so a component skipped while disabled can be queued
            // again.
            component.IsStartQueued = false;
            if (!component.IsStarted && component.IsEnabledState && !component.IsDestroyed)
            {
                component.RunStart();
            }
        }

        _startQueue.Clear();
    }

    public void RunUpdates()
    {
        // Fixed up front: with 3 components, one registered during an update lands at index 3 and
        // waits for the next call.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component.IsStarted && component.IsEnabledState && !component.IsDestroyed)
            {
                try
                {
                    component.RunUpdate();
                }
                catch (Exception e)
                {
                    _console.LogException(e);
                }
            }
        }
    }

    public void RemoveDestroyed() => _components.RemoveAll(_isDestroyed);
}
