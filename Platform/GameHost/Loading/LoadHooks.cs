using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace GameHost;

/// <summary>Finds and runs the methods marked with <see cref="RunOnLoadAttribute"/>.</summary>
public static class LoadHooks
{
    private static readonly ELoadPhase[] _phases = [ELoadPhase.BeforeSplashScreen, ELoadPhase.BeforeFirstScene, ELoadPhase.AfterFirstScene];

    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The marked static methods of an assembly with their phases, in type-name then declaration order.</summary>
    public static IReadOnlyList<(MethodInfo Method, ELoadPhase Phase)> Find(Assembly assembly) => Find(assembly, readMetadata: true);

    /// <summary>
    /// Reflecting over every static method of every type costs tens of milliseconds before the window opens; the
    /// metadata tables name the few marked methods directly. An assembly without a file is searched by reflection.
    /// </summary>
    internal static IReadOnlyList<(MethodInfo Method, ELoadPhase Phase)> Find(Assembly assembly, bool readMetadata)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var marked = readMetadata ? MarkedInMetadata(assembly) : null;
        var methods = new List<MethodBase>();
        if (marked is null)
        {
            methods.AddRange(MarkedByReflection(assembly));
        }
        else
        {
            foreach (var token in marked)
            {
                if (Resolve(assembly, token) is { } method)
                {
                    methods.Add(method);
                }
            }
        }

        // Plain loops and a sort over a class: generic code over value tuples (LINQ ordering) is compiled at first use,
        // which cost more than the search itself before the window opens.
        var found = new List<Hook>();
        foreach (var method in methods)
        {
            if (method is MethodInfo info && info.IsStatic && info.GetCustomAttribute<RunOnLoadAttribute>() is { } marker)
            {
                found.Add(new Hook(info, marker.Phase, info.DeclaringType?.FullName ?? string.Empty, info.MetadataToken));
            }
        }

        found.Sort(static (x, y) =>
        {
            var byType = string.CompareOrdinal(x.TypeName, y.TypeName);
            return byType != 0 ? byType : x.Token.CompareTo(y.Token);
        });
        var result = new List<(MethodInfo Method, ELoadPhase Phase)>(found.Count);
        foreach (var hook in found)
        {
            result.Add((hook.Method, hook.Phase));
        }

        return result;
    }

    /// <summary>The marked methods of <paramref name="assemblies"/>, by phase; within a phase in the order of the assemblies, then as <see cref="Find(Assembly)"/> lists them.</summary>
    internal static List<(MethodInfo Method, ELoadPhase Phase)> FindByPhase(IEnumerable<Assembly> assemblies)
    {
        var all = new List<(MethodInfo Method, ELoadPhase Phase)>();
        foreach (var assembly in assemblies)
        {
            all.AddRange(Find(assembly));
        }

        var byPhase = new List<(MethodInfo Method, ELoadPhase Phase)>(all.Count);
        foreach (var phase in _phases)
        {
            foreach (var hook in all)
            {
                if (hook.Phase == phase)
                {
                    byPhase.Add(hook);
                }
            }
        }

        return byPhase;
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

    // The method definitions carrying the marker, or null when the assembly has no file to read.
    private static List<int>? MarkedInMetadata(Assembly assembly)
    {
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location))
        {
            return null;
        }

        try
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            var metadata = pe.GetMetadataReader();
            var marker = typeof(RunOnLoadAttribute);
            var ownAssembly = typeof(RunOnLoadAttribute).Assembly == assembly;
            var found = new List<int>();
            foreach (var handle in metadata.CustomAttributes)
            {
                var attribute = metadata.GetCustomAttribute(handle);
                if (attribute.Parent.Kind == HandleKind.MethodDefinition
                    && IsMarker(metadata, attribute.Constructor, marker, ownAssembly))
                {
                    found.Add(MetadataTokens.GetToken(attribute.Parent));
                }
            }

            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool IsMarker(MetadataReader metadata, EntityHandle constructor, Type marker, bool ownAssembly)
    {
        EntityHandle type;
        if (constructor.Kind == HandleKind.MemberReference)
        {
            type = metadata.GetMemberReference((MemberReferenceHandle)constructor).Parent;
        }
        else if (constructor.Kind == HandleKind.MethodDefinition && ownAssembly)
        {
            type = metadata.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType();
        }
        else
        {
            return false;
        }

        return type.Kind switch
        {
            HandleKind.TypeReference => metadata.GetTypeReference((TypeReferenceHandle)type) is var reference
                && metadata.StringComparer.Equals(reference.Name, marker.Name)
                && metadata.StringComparer.Equals(reference.Namespace, marker.Namespace!),
            HandleKind.TypeDefinition => metadata.GetTypeDefinition((TypeDefinitionHandle)type) is var definition
                && metadata.StringComparer.Equals(definition.Name, marker.Name)
                && metadata.StringComparer.Equals(definition.Namespace, marker.Namespace!),
            _ => false,
        };
    }

    // A method whose type cannot load is skipped, as the reflection search skips such types.
    private static MethodBase? Resolve(Assembly assembly, int token)
    {
        try
        {
            return assembly.ManifestModule.ResolveMethod(token);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IEnumerable<MethodBase> MarkedByReflection(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        return types.Where(t => t != null).SelectMany(t => t!.GetMethods(StaticMembers)).Where(m => m.IsDefined(typeof(RunOnLoadAttribute), false));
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

    private sealed record Hook(MethodInfo Method, ELoadPhase Phase, string TypeName, int Token);
}
