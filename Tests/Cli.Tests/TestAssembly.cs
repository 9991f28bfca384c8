using System.Reflection;
using System.Reflection.Emit;

namespace Tovu.Tools.Cli.Tests;

/// <summary>Writes small real assemblies of a chosen name, as a game's build would produce one.</summary>
public static class TestAssembly
{
    /// <summary>Writes an assembly named <paramref name="assemblyName"/> (one empty public class) to <paramref name="path"/>.</summary>
    public static string Write(string path, string assemblyName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        module.DefineType(assemblyName + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var file = File.Create(path))
        {
            builder.Save(file);
        }

        return path;
    }
}
