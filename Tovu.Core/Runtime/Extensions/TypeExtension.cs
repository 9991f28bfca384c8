namespace Tovu.Core;

/// <summary>Attribute lookup on types.</summary>
public static class TypeExtension
{
    /// <summary>The type's first own (not inherited) attribute of class <typeparamref name="T"/>, or null.</summary>
    public static T? GetCustomAttribute<T>(this Type type)
        where T : Attribute
    {
        ArgumentNullException.ThrowIfNull(type);
        var attributes = type.GetCustomAttributes(typeof(T), inherit: false);
        return attributes.Length > 0 ? (T)attributes[0] : null;
    }
}
