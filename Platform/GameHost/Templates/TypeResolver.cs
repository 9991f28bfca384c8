using System.Collections.Concurrent;

namespace GameHost;

/// <summary>
/// Finds types by full name across every loaded assembly of every load context, so downloaded code is found too. When
/// code is loaded again (another load context with the same game assembly), the most recently loaded assembly wins.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> _found = new(StringComparer.Ordinal);

    // A newly loaded assembly may hold a newer copy of a type already found.
    static TypeResolver() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _found.Clear();

    /// <summary>The type named <paramref name="fullName"/> ("Namespace.Type" or "Namespace.Outer+Inner"), or null.</summary>
    public static Type? Resolve(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (_found.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        var type = Type.GetType(fullName, throwOnError: false);
        if (type == null)
        {
            // Load order: the last loaded copy is the code in use.
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            for (var i = assemblies.Length - 1; i >= 0 && type == null; i--)
            {
                type = assemblies[i].GetType(fullName, throwOnError: false);
            }
        }

        // Only hits are cached: a miss may be found once more code is loaded.
        if (type != null)
        {
            _found[fullName] = type;
        }

        return type;
    }
}
