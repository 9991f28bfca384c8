/*
 * Resets module singletons by reflection, so a new module needs no entry here. ModuleTypes
 * searches the loaded assemblies, IsModuleSingleton picks the types that own a slot, and Modules
 * destroys each one after the engine. All reaches this through ResetModules.
 */
using System.Reflection;
using Tovu.Client;

namespace Tovu.Tests.Shared;

internal static partial class ProcessReset
{
    /// <summary>Destroys the engine and empties every module slot, including modules no test knows by name.</summary>
    public static void Modules()
    {
        Engine.Destroy();
        foreach (var module in ModuleTypes())
        {
            // Each closed ModuleSingleton type has its own static slot, so the call must go
            // through the type built for this module; LogService only lets nameof compile.
            typeof(ModuleSingleton<>).MakeGenericType(module)
                .GetMethod(nameof(ModuleSingleton<LogService>.DestroySingleton), BindingFlags.Public | BindingFlags.Static)!
                .Invoke(null, null);
        }
    }

    /// <summary>Every concrete module type in the loaded assemblies.</summary>
    public static IEnumerable<Type> ModuleTypes()
    {
        var core = typeof(ModuleSingleton<>).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || (assembly != core && assembly.GetReferencedAssemblies().All(r => r.Name != core.GetName().Name)))
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // Types that failed to load are null in this array; the property pattern below
                // rejects them.
                types = e.Types;
            }

            foreach (var type in types)
            {
                if (type is { IsAbstract: false, IsGenericTypeDefinition: false } && IsModuleSingleton(type))
                {
                    yield return type;
                }
            }
        }
    }

    private static bool IsModuleSingleton(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ModuleSingleton<>))
            {
                // A class derived from module A finds ModuleSingleton of A, not of itself, and is
                // left out.
                return t.GetGenericArguments()[0] == type;
            }
        }

        return false;
    }

    static partial void ResetModules() => Modules();
}
