using System.Collections.Concurrent;
using System.Runtime.Loader;

namespace GameHost;

/// <summary>Finds types by full name across every loaded assembly of every load context, so downloaded code is found too.</summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    /// <summary>The type named <paramref name="fullName"/> ("Namespace.Type" or "Namespace.Outer+Inner"), or null.</summary>
    public static Type? Resolve(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (Found.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        var type = Type.GetType(fullName, throwOnError: false);
        if (type == null)
        {
            foreach (var context in AssemblyLoadContext.All)
            {
                foreach (var assembly in context.Assemblies)
                {
                    type = assembly.GetType(fullName, throwOnError: false);
                    if (type != null)
                    {
                        break;
                    }
                }

                if (type != null)
                {
                    break;
                }
            }
        }

        // Only hits are cached: a miss may be found once more code is loaded.
        if (type != null)
        {
            Found[fullName] = type;
        }

        return type;
    }
}
