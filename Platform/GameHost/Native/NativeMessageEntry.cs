using System.Reflection;

namespace GameHost;

/// <summary>
/// The entry through which native code reaches the game: a method taking one text, called by name on every component
/// of a named scene object, on the frame after the message was sent.
/// </summary>
internal sealed class NativeMessageEntry
{
    private static readonly Type[] _oneText = [typeof(string)];

    private readonly Host _host;

    public NativeMessageEntry(Host host) => _host = host;

    public void Send(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _host.Post(() => Deliver(objectName, methodName, text ?? string.Empty));
    }

    private void Deliver(string objectName, string methodName, string text)
    {
        var console = _host.Console;
        var target = _host.Find(objectName) ?? _host.Find(objectName, includeInactive: true);
        if (target == null)
        {
            console.LogWarning($"Native message {methodName} for a missing scene object '{objectName}' was dropped.");
            return;
        }

        var delivered = false;
        foreach (var component in target.Components.ToList())
        {
            var method = component.GetType().GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null,
                _oneText,
                null);
            if (method == null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(component, new object[] { text });
            }
            catch (TargetInvocationException e)
            {
                console.LogException(e.InnerException ?? e);
            }
        }

        if (!delivered)
        {
            console.LogWarning($"Native message {methodName} found no receiver on '{objectName}'.");
        }
    }
}
