using System.Reflection;

namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// The reference assemblies the tool was compiled against, by file name: metadata-only images of the base class
/// library (the targeting pack's) and of our libraries (the compiler's). The core library has no reference image;
/// its public types are reached through "System.Runtime.dll".
/// </summary>
internal static class MetadataReferences
{
    private const string ResourceName = "MetadataReferences.txt";

    private static readonly Lazy<Dictionary<string, string>> _byFileName = new(Read);

    /// <summary>The reference assembly file of that name ("System.Runtime.dll", "Tovu.Core.dll").</summary>
    /// <exception cref="FileNotFoundException">The tool has no reference assembly of that name, or its file is gone.</exception>
    public static string Find(string fileName)
    {
        if (!_byFileName.Value.TryGetValue(fileName, out var path))
        {
            throw new FileNotFoundException($"No reference assembly {fileName} among the content builder's references; metadata assemblies must be ones it compiles against.", fileName);
        }

        return File.Exists(path) ? path : throw new FileNotFoundException($"Reference assembly {path} is gone; rebuild the content builder.", path);
    }

    private static Dictionary<string, string> Read()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
                           ?? throw new InvalidOperationException("The content builder was built without its reference list.");
        using var reader = new StreamReader(stream);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0)
            {
                result.TryAdd(Path.GetFileName(line), line);
            }
        }

        return result;
    }
}
