namespace GameHost;

/// <summary>A handle to a native object returned by a native call; calls on it go through the same bridge.</summary>
public sealed class NativeObject
{
    private readonly INativeBridge _bridge;

    /// <summary>Creates a handle for an object of the native class <paramref name="className"/>.</summary>
    public NativeObject(INativeBridge bridge, string className)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        ClassName = className ?? throw new ArgumentNullException(nameof(className));
    }

    /// <summary>The native class name of the object.</summary>
    public string ClassName { get; }

    /// <summary>Calls a method of the object for its effect.</summary>
    public void Call(string methodName, params object[] args) => _bridge.CallStatic(ClassName, methodName, args);

    /// <summary>Calls a method of the object and returns its result.</summary>
    public T? Call<T>(string methodName, params object[] args) => _bridge.CallStatic<T>(ClassName, methodName, args);

    /// <summary>Reads a field of the object.</summary>
    public T? Get<T>(string fieldName) => _bridge.GetStatic<T>(ClassName, fieldName);
}
