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

    /// <summary>The assemblies the host searches by default: every loaded one that references GameHost.</summary>
    public static IReadOnlyList<Assembly> DefaultAssemblies()
    {
        var own = typeof(LoadHooks).Assembly;
        var ownName = own.GetName().Name;
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == own || a.GetReferencedAssemblies().Any(r => r.Name == ownName))
            .ToList();
    }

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
