namespace Tovu.Client;

/// <summary>
/// The in-process publish/subscribe bus: a channel keyed by message class and one keyed by a 32-bit id, each with
/// immediate (<c>SendMessage</c>) and next-pass (<c>PostMessage</c>) delivery.
/// </summary>
public class EventManager : ModuleSingleton<EventManager>, IModule
{
    private readonly Dictionary<Type, ListenerList> _eventListMap = new();
    private readonly List<(Type Type, IEventMessage Message)> _triggedEventList = new();
    private readonly Dictionary<int, ListenerList> _intEventListMap = new();
    private readonly List<(int EventId, IEventMessage Message)> _triggedIntEventList = new();

    /// <summary>Subscribes <paramref name="callback"/> to messages sent with the type argument <typeparamref name="T"/>.</summary>
    public void AddListener<T>(Action<IEventMessage> callback) where T : IEventMessage
    {
        AddListener(typeof(T), callback);
    }

    /// <summary>Subscribes <paramref name="callback"/> to messages keyed by <paramref name="type"/>.</summary>
    public void AddListener(Type type, Action<IEventMessage> callback)
    {
        if (!_eventListMap.TryGetValue(type, out var list))
        {
            list = new ListenerList();
            list.Add(callback);
            _eventListMap.Add(type, list);
            return;
        }

        if (list.Contains(callback))
        {
            EngineConsole.LogError("监听事件重复添加: " + type.Name);
        }

        list.Add(callback);
    }

    /// <summary>Removes one subscription of <paramref name="callback"/> for <typeparamref name="T"/>.</summary>
    public void RemoveListener<T>(Action<IEventMessage> callback) where T : IEventMessage
    {
        RemoveListener(typeof(T), callback);
    }

    /// <summary>Removes one subscription of <paramref name="callback"/> for <paramref name="type"/>.</summary>
    public void RemoveListener(Type type, Action<IEventMessage> callback)
    {
        RemoveFrom(_eventListMap, type, callback);
    }

    /// <summary>Delivers <paramref name="message"/> now to the listeners of <typeparamref name="T"/>.</summary>
    public void SendMessage<T>(T message) where T : IEventMessage
    {
        Dispatch(typeof(T), message);
    }

    /// <summary>Queues <paramref name="message"/> for the listeners of <typeparamref name="T"/> until the next pass.</summary>
    public void PostMessage<T>(T message) where T : IEventMessage
    {
        _triggedEventList.Add((typeof(T), message));
    }

    /// <summary>Subscribes <paramref name="callback"/> to the id <paramref name="eventId"/>.</summary>
    public void AddListener(int eventId, Action<IEventMessage> callback)
    {
        if (!_intEventListMap.TryGetValue(eventId, out var list))
        {
            list = new ListenerList();
            _intEventListMap.Add(eventId, list);
        }

        list.Add(callback);
    }

    /// <summary>Removes one subscription of <paramref name="callback"/> for the id.</summary>
    public void RemoveListener(int eventId, Action<IEventMessage> callback)
    {
        RemoveFrom(_intEventListMap, eventId, callback);
    }

    /// <summary>Delivers <paramref name="message"/> now to the listeners of the id.</summary>
    public void SendMessage(int eventId, IEventMessage message)
    {
        Dispatch(eventId, message);
    }

    /// <summary>Queues <paramref name="message"/> for the listeners of the id until the next pass.</summary>
    public void PostMessage(int eventId, IEventMessage message)
    {
        _triggedIntEventList.Add((eventId, message));
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
        ProcessEvent();
        ProcessIntEvent();
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
        _triggedEventList.Clear();
        _eventListMap.Clear();
    }

    private void ProcessEvent()
    {
        // Re-reading the count lets a message posted during the pass go out in the same pass.
        for (var i = 0; i < _triggedEventList.Count; i++)
        {
            var (type, message) = _triggedEventList[i];
            Dispatch(type, message);
        }

        _triggedEventList.Clear();
    }

    private void ProcessIntEvent()
    {
        for (var i = 0; i < _triggedIntEventList.Count; i++)
        {
            var (eventId, message) = _triggedIntEventList[i];
            Dispatch(eventId, message);
        }

        _triggedIntEventList.Clear();
    }

    private void Dispatch(Type type, IEventMessage message) => Dispatch(_eventListMap, type, message);

    private void Dispatch(int eventId, IEventMessage message) => Dispatch(_intEventListMap, eventId, message);

    private static void Dispatch<TKey>(Dictionary<TKey, ListenerList> map, TKey key, IEventMessage message)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            return;
        }

        // The list keeps this array unchanged while we walk it, so listeners added or removed during delivery do not
        // change who gets this message, without a copy per delivery.
        var listeners = list.BeginRead(out var end);
        try
        {
            for (var i = 0; i < end; i++)
            {
                var listener = listeners[i];
                if (listener == null)
                {
                    continue;
                }

                try
                {
                    listener(message);
                }
                catch (Exception e)
                {
                    var name = key is Type type ? type.Name : key.ToString();
                    EngineConsole.LogError(string.Format("Event: {0} Catch Exception: {1}, StackTrace: {2}", name, e.Message, e.StackTrace));
                }
            }
        }
        finally
        {
            list.EndRead(listeners);
        }
    }

    private static void RemoveFrom<TKey>(Dictionary<TKey, ListenerList> map, TKey key, Action<IEventMessage> callback)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            return;
        }

        list.Remove(callback);
        if (list.Count == 0)
        {
            map.Remove(key);
        }
    }
}
