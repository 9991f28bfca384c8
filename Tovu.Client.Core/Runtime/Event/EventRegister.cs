using GameHost;

namespace Tovu.Client;

/// <summary>Subscribes to <see cref="EventManager"/> on behalf of its scene object and unsubscribes everything when it is destroyed.</summary>
public class EventRegister : Component
{
    private readonly Dictionary<Type, List<Action<IEventMessage>>> _cachedListener = new();

    // The same records as sets, so the duplicate check does not walk the list.
    private readonly Dictionary<Type, HashSet<Action<IEventMessage>>> _recorded = new();

    /// <summary>Records and subscribes <paramref name="listener"/> for <typeparamref name="T"/>.</summary>
    public void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage
    {
        AddListener(typeof(T), listener);
    }

    /// <summary>Records and subscribes <paramref name="listener"/>; a listener already recorded for the type is refused with a warning.</summary>
    public void AddListener(Type eventType, Action<IEventMessage> listener)
    {
        if (!_cachedListener.TryGetValue(eventType, out var list))
        {
            list = new List<Action<IEventMessage>>();
            _cachedListener.Add(eventType, list);
        }

        if (!_recorded.TryGetValue(eventType, out var recorded))
        {
            recorded = new HashSet<Action<IEventMessage>>(DelegateComparer.Instance);
            _recorded.Add(eventType, recorded);
        }

        if (!recorded.Add(listener))
        {
            EngineConsole.LogWarning($"Event Listener is Exist : {eventType.FullName}");
            return;
        }

        list.Add(listener);
        EventManager.Instance!.AddListener(eventType, listener);
    }

    /// <summary>Unsubscribes everything this register subscribed and forgets it.</summary>
    public void RemoveAllListeners()
    {
        var bus = EventManager.PeekInstance;
        foreach (var (type, list) in _cachedListener)
        {
            foreach (var listener in list)
            {
                bus?.RemoveListener(type, listener);
            }

            list.Clear();
        }

        _cachedListener.Clear();
        _recorded.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RemoveAllListeners();
    }
}
