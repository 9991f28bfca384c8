using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace GameHost;

/// <summary>
/// Finds types by full name across every loaded assembly of every load context, so downloaded code is found too.
/// When the same type is loaded again (game code started a second time in one process, in a new context), the copy
/// loaded last wins, so templates get the types of the code that is running now.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<Assembly, object> LoadOrder = new();
    private static long _loads;

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            LoadOrder.AddOrUpdate(e.LoadedAssembly, Interlocked.Increment(ref _loads));
            // A newly loaded assembly may hold a newer copy of a type found before.
            Found.Clear();
        };
    }

    /// <summary>The type named <paramref name="fullName"/> ("Namespace.Type" or "Namespace.Outer+Inner"), or null.</summary>
    public static Type? Resolve(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (Found.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        Type? type = null;
        long newest = -1;
        foreach (var context in AssemblyLoadContext.All)
        {
            foreach (var assembly in context.Assemblies)
            {
                var candidate = assembly.GetType(fullName, throwOnError: false);
                var order = LoadOrder.TryGetValue(assembly, out var seen) ? (long)seen : 0;
                if (candidate != null && order > newest)
                {
                    type = candidate;
                    newest = order;
                }
            }
        }

        type ??= Type.GetType(fullName, throwOnError: false);

        // Only hits are cached: a miss may be found once more code is loaded.
        if (type != null)
        {
            Found[fullName] = type;
        }

        return type;
    }
}
