using System.Reflection;

namespace GameHost;

/// <summary>Finds and runs the methods marked with <see cref="RunOnLoadAttribute"/>.</summary>
public static class LoadHooks
{
    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The marked static methods of an assembly with their phases, in type-name then declaration order.</summary>
    public static IReadOnlyList<(MethodInfo Method, ELoadPhase Phase)> Find(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var result = new List<(MethodInfo, ELoadPhase)>();
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var type in types.Where(t => t != null).OrderBy(t => t!.FullName, StringComparer.Ordinal))
        {
            foreach (var method in type!.GetMethods(StaticMembers))
            {
                var marker = method.GetCustomAttribute<RunOnLoadAttribute>();
                if (marker != null)
                {
                    result.Add((method, marker.Phase));
                }
            }
        }

        return result;
    }

    /// <summary>
    /// The assemblies the host searches by default: the loaded ones and those the application references (directly or
    /// through others, loaded here because .NET loads references lazily), keeping those that reference GameHost.
    /// </summary>
    public static IReadOnlyList<Assembly> DefaultAssemblies()
    {
        var own = typeof(LoadHooks).Assembly;
        var ownName = own.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies().Prepend(Assembly.GetEntryAssembly()))
        {
            if (loaded != null && !loaded.IsDynamic && seen.Add(loaded.FullName ?? loaded.GetName().Name!))
            {
                pending.Enqueue(loaded);
            }
        }

        var result = new List<Assembly>();
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            var references = assembly.GetReferencedAssemblies();
            if (assembly == own || references.Any(r => r.Name == ownName))
            {
                result.Add(assembly);
            }

            foreach (var reference in references)
            {
                if (IsPlatformAssembly(reference.Name) || !seen.Add(reference.FullName))
                {
                    continue;
                }

                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not shipped cannot hold hooks either.
                }
            }
        }

        return result;
    }

    private static bool IsPlatformAssembly(string? name)
        => name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name is "netstandard" or "mscorlib" or "Raylib-cs";

    internal static void Run(IEnumerable<(MethodInfo Method, ELoadPhase Phase)> hooks, ELoadPhase phase, HostConsole console)
    {
        foreach (var (method, hookPhase) in hooks)
        {
            if (hookPhase != phase)
            {
                continue;
            }

            if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
            {
                console.LogError($"Run-on-load method {method.DeclaringType?.FullName}.{method.Name} must be static and take no parameters; skipped.");
                continue;
            }

            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                console.LogException(e.InnerException ?? e);
            }
        }
    }
}
