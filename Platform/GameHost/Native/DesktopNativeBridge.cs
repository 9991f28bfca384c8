using System.Globalization;

namespace GameHost;

/// <summary>
/// The desktop stand-in for the native-call layer. Answers come from settings keyed by "class.method" (or
/// "class.field"): the text is converted to the asked type (bool and int parsed, bytes as Base64, and for a
/// <see cref="NativeObject"/> the text names the returned object's class). A <see cref="NativeReply"/> set for a call
/// is sent as a native message one frame later, the way login, payment and advertising-identifier results arrive.
/// Calls without an answer log a warning and return the default.
/// </summary>
public sealed class DesktopNativeBridge : INativeBridge
{
    private readonly Host _host;
    private readonly Dictionary<string, string> _answers;
    private readonly Dictionary<string, NativeReply> _replies;
    private readonly List<string> _calls = new();

    internal DesktopNativeBridge(Host host, IDictionary<string, string> answers, IDictionary<string, NativeReply> replies)
    {
        _host = host;
        _answers = new Dictionary<string, string>(answers, StringComparer.Ordinal);
        _replies = new Dictionary<string, NativeReply>(replies, StringComparer.Ordinal);
    }

    /// <summary>Every call made, as "class.method(arg, ...)", in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Sets the answer of "class.method".</summary>
    public void SetAnswer(string className, string memberName, string? answer)
    {
        var key = className + "." + memberName;
        if (answer == null)
        {
            _answers.Remove(key);
        }
        else
        {
            _answers[key] = answer;
        }
    }

    /// <summary>Sets the native message sent back a frame after each call of "class.method".</summary>
    public void SetReply(string className, string methodName, NativeReply? reply)
    {
        var key = className + "." + methodName;
        if (reply == null)
        {
            _replies.Remove(key);
        }
        else
        {
            _replies[key] = reply;
        }
    }

    /// <inheritdoc />
    public void CallStatic(string className, string methodName, params object[] args) => Invoke(className, methodName, args);

    /// <inheritdoc />
    public T? CallStatic<T>(string className, string methodName, params object[] args)
    {
        var answer = Invoke(className, methodName, args);
        return answer == null ? default : Convert<T>(answer, className + "." + methodName);
    }

    /// <inheritdoc />
    public T? GetStatic<T>(string className, string fieldName)
    {
        var key = className + "." + fieldName;
        if (_answers.TryGetValue(key, out var answer))
        {
            return Convert<T>(answer, key);
        }

        _host.Console.LogWarning("Native field not answered on this platform: " + key);
        return default;
    }

    private static void CheckArguments(object[] args)
    {
        foreach (var arg in args)
        {
            if (arg is not (string or int))
            {
                throw new ArgumentException($"Native calls take text or int arguments, not {arg?.GetType().Name ?? "null"}.");
            }
        }
    }

    private string? Invoke(string className, string methodName, object[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= Array.Empty<object>();
        CheckArguments(args);
        var key = className + "." + methodName;
        _calls.Add(key + "(" + string.Join(", ", args.Select(a => System.Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");

        if (_replies.TryGetValue(key, out var reply))
        {
            _host.SendNativeMessage(reply.ObjectName, reply.MethodName, reply.Payload);
        }

        if (_answers.TryGetValue(key, out var answer))
        {
            return answer;
        }

        if (reply == null)
        {
            _host.Console.LogWarning("Native call not answered on this platform: " + key);
        }

        return null;
    }

    private T? Convert<T>(string answer, string key)
    {
        object? value;
        var type = typeof(T);
        if (type == typeof(string))
        {
            value = answer;
        }
        else if (type == typeof(bool))
        {
            value = bool.Parse(answer);
        }
        else if (type == typeof(int))
        {
            value = int.Parse(answer, CultureInfo.InvariantCulture);
        }
        else if (type == typeof(long))
        {
            value = long.Parse(answer, CultureInfo.InvariantCulture);
        }
        else if (type == typeof(byte[]))
        {
            value = System.Convert.FromBase64String(answer);
        }
        else if (type == typeof(NativeObject))
        {
            value = new NativeObject(this, answer);
        }
        else
        {
            throw new NotSupportedException($"Native results of type {type.Name} are not supported ({key}).");
        }

        return (T)value;
    }
}
