using System.Reflection;
using GameHost;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tovu.Client.Plugins.HotfixCode.Tests.Support;

/// <summary>Compiles C# source into an assembly image, as the game's build would produce a hotfix assembly.</summary>
public static class HotfixCompiler
{
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var files = new[] { "System.Private.CoreLib.dll", "System.Runtime.dll", "System.Linq.dll", "System.Runtime.Loader.dll", "System.Collections.dll" }
            .Select(f => Path.Combine(runtimeDir, f))
            .Append(typeof(Host).Assembly.Location);
        return files.Select(f => (MetadataReference)MetadataReference.CreateFromFile(f)).ToArray();
    });

    /// <summary>The image of an assembly named <paramref name="assemblyName"/> built from <paramref name="source"/>.</summary>
    public static byte[] Compile(string assemblyName, string source)
    {
        var compilation = CSharpCompilation.Create(assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        if (!result.Success)
        {
            throw new InvalidOperationException($"{assemblyName} does not compile:\n" +
                                                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }

        return stream.ToArray();
    }

    /// <summary>An assembly whose one run-on-load method writes "ran NAME" to the host console.</summary>
    public static byte[] CompileMarker(string assemblyName)
    {
        var type = assemblyName.Replace(".", "_", StringComparison.Ordinal);
        return Compile(assemblyName, $$"""
            public static class {{type}}_Boot
            {
                [GameHost.RunOnLoad]
                private static void Boot() => GameHost.Host.RequireCurrent().Console.Log("ran {{assemblyName}}");
            }
            """);
    }

    /// <summary>The file of an application assembly, for metadata tests.</summary>
    public static string LocationOf(Assembly assembly) => assembly.Location;
}
