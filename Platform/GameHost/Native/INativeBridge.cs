namespace GameHost;

/// <summary>
/// The native-call layer (on Android the Java bridge): static calls and field reads on native classes named by their
/// full name. Arguments are texts or ints; results are string, bool, int, byte[] or <see cref="NativeObject"/>.
/// </summary>
public interface INativeBridge
{
    /// <summary>Calls a static method for its effect.</summary>
    void CallStatic(string className, string methodName, params object[] args);

    /// <summary>Calls a static method and returns its result, or the type's default when there is none.</summary>
    T? CallStatic<T>(string className, string methodName, params object[] args);

    /// <summary>Reads a static field.</summary>
    T? GetStatic<T>(string className, string fieldName);
}
