using System.Reflection;
using Tovu.Client;
using Tovu.Core;

namespace Tovu.Tests.Shared;

/// <summary>
/// The one place that puts process-wide state back between tests: the engine, every module slot, the static
/// facades, and (in the projects that compile those parts) the package system and the hotfix name lists.
/// </summary>
internal static partial class ProcessReset
{
    /// <summary>Destroys the engine and empties every module slot, including modules no test knows by name.</summary>
    public static void Modules()
    {
        Engine.Destroy();
        foreach (var module in ModuleTypes())
        {
            typeof(ModuleSingleton<>).MakeGenericType(module)
                .GetMethod(nameof(ModuleSingleton<LogService>.DestroySingleton), BindingFlags.Public | BindingFlags.Static)!
                .Invoke(null, null);
        }
    }

    /// <summary>The modules, then the package system and the code step's lists where this project has them.</summary>
    public static void All()
    {
        Modules();
        Packages();
        Code();
    }

    /// <summary>Saves the static facades now; disposing the result puts them back.</summary>
    public static IDisposable SaveFacades() => new Facades();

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
                return t.GetGenericArguments()[0] == type;
            }
        }

        return false;
    }

    static partial void Packages();

    static partial void Code();

    private sealed class Facades : IDisposable
    {
        private readonly Action<ELogLevel, string, int> _log = Log.LogWithLevel;
        private readonly TimeProvider _time = TimeUtils.TimeProvider;
        private readonly Tovu.Core.IHttpClientFactory _http = HttpUtils.HttpClientFactory;
        private readonly IStorage _storage = StorageUtils.Storage;
        private readonly IFileOperator _files = FileUtils.FileOperator;
        private readonly KvStorage _kv = KvStrageUtils.KvStorage;

        public void Dispose()
        {
            Log.LogWithLevel = _log;
            TimeUtils.TimeProvider = _time;
            HttpUtils.HttpClientFactory = _http;
            StorageUtils.Storage = _storage;
            FileUtils.FileOperator = _files;
            KvStrageUtils.KvStorage = _kv;
        }
    }
}
