using System.Runtime.Loader;

namespace CodeRuntime;

/// <summary>What the application itself carries: the assemblies of the default context and those it can bind to.</summary>
internal static class ApplicationAssemblies
{
    private static readonly Lazy<Dictionary<string, string>> Trusted = new(ReadTrustedPlatformAssemblies);

    /// <summary>Whether the application carries an assembly of that simple name, and its module version id if known.</summary>
    public static bool TryFind(string simpleName, out Guid? mvid)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                mvid = assembly.ManifestModule.ModuleVersionId;
                return true;
            }
        }

        // Not loaded yet (.NET loads lazily) but bindable: read the file rather than load it as a side effect.
        if (Trusted.Value.TryGetValue(simpleName, out var path))
        {
            mvid = AssemblyImage.TryReadMvid(path);
            return true;
        }

        mvid = null;
        return false;
    }

    private static Dictionary<string, string> ReadTrustedPlatformAssemblies()
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                result.TryAdd(Path.GetFileNameWithoutExtension(path), path);
            }
        }

        return result;
    }
}
