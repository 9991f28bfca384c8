using GameHost;

namespace Tovu.Client;

/// <summary>Runs its actions every frame, in the order they were added.</summary>
public class Updater : Component
{
    private readonly List<Action> _tasks = new();

    /// <summary>Adds an action that runs every frame from now on; there is no removal.</summary>
    public void AddTask(Action callback)
    {
        _tasks.Add(callback);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // By index over the live count: an action added during the run also runs this frame.
        for (var i = 0; i < _tasks.Count; i++)
        {
            _tasks[i]();
        }
    }
}
