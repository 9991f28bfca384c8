using GameHost;

namespace Tovu.Client.Platforms;

/// <summary>
/// Receives the general messages of the native side ("name|payload") on the root object and routes them by name
/// to one callback per name.
/// </summary>
public class PlatformMessageDispatcher : Component
{
    private readonly Dictionary<string, Action<string>> _listenerDict = new();

    /// <summary>The dispatcher on the root object; set when it is created.</summary>
    public static PlatformMessageDispatcher? Instance { get; private set; }

    /// <summary>Sets the callback for a message name, replacing any earlier one.</summary>
    public void AddListener(string message, Action<string> callback)
    {
        _listenerDict[message] = callback;
    }

    /// <summary>Removes the name's callback, whatever <paramref name="callback"/> is.</summary>
    public void RemoveListener(string message, Action<string>? callback)
    {
        _listenerDict.Remove(message);
    }

    /// <summary>
    /// Entry point of the native side: the name is the text before the first "|", the payload everything after it
    /// (empty without "|"). Names without a listener are dropped.
    /// </summary>
    public void OnMessage(string msg)
    {
        var separator = msg.IndexOf('|', StringComparison.Ordinal);
        var name = separator < 0 ? msg : msg[..separator];
        var payload = separator < 0 ? string.Empty : msg[(separator + 1)..];
        if (_listenerDict.TryGetValue(name, out var callback))
        {
            callback(payload);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Instance = this;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
