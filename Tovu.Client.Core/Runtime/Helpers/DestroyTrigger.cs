using GameHost;

namespace Tovu.Client;

/// <summary>Runs its actions once, when its scene object is destroyed.</summary>
public class DestroyTrigger : Component
{
    private readonly List<Action> _destroyCallbackList = new();

    /// <summary>Adds an action for the object's destruction.</summary>
    public void AddTask(Action callback)
    {
        _destroyCallbackList.Add(callback);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        for (var i = 0; i < _destroyCallbackList.Count; i++)
        {
            _destroyCallbackList[i]();
        }
    }
}
