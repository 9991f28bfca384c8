using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace CodeRuntime;

/// <summary>
/// The one context hotfix assemblies live in. A reference first finds the hotfix assemblies loaded here; anything else
/// falls through to the default context, so hotfix code binds to the application's own assemblies and shares their types.
/// Not collectible: loaded code stays for the life of the process, and the host caches its types and holds objects of them.
/// </summary>
internal sealed class HotfixLoadContext : AssemblyLoadContext
{
    private readonly ConcurrentDictionary<string, Assembly> _byName = new(StringComparer.OrdinalIgnoreCase);

    public HotfixLoadContext(string name)
        : base(name, isCollectible: false)
    {
    }

    public Assembly LoadImage(string simpleName, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var assembly = LoadFromStream(stream);
        _byName[simpleName] = assembly;
        return assembly;
    }

    // Called from whatever thread first needs the reference, hence the concurrent map.
    protected override Assembly? Load(AssemblyName assemblyName)
        => assemblyName.Name != null && _byName.TryGetValue(assemblyName.Name, out var assembly) ? assembly : null;
}
