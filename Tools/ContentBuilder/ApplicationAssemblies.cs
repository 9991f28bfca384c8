namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// Finds the metadata assemblies in the game's application build: the application writes the reference assemblies it
/// compiles against (the targeting pack's for the base class library, the compiler's reference images of the Tovu
/// libraries) into <see cref="ListFileName"/> beside its output, so the packages carry the metadata of what the
/// application really runs, whatever this tool itself was built against.
/// </summary>
public sealed class ApplicationAssemblies
{
    /// <summary>The list the application's build writes into its output folder, one full path a line.</summary>
    public const string ListFileName = "tovu-metadata.txt";

    private readonly string _directory;
    private Dictionary<string, string>? _byFileName;

    /// <summary>Over the application's build output folder.</summary>
    public ApplicationAssemblies(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _directory = Path.GetFullPath(directory);
    }

    /// <summary>The reference image of the metadata assembly <paramref name="fileName"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The application has not been built.</exception>
    /// <exception cref="FileNotFoundException">The build has no list, or the application does not compile against the assembly.</exception>
    public string Find(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var byFileName = _byFileName ??= Read();
        if (!byFileName.TryGetValue(fileName, out var path))
        {
            throw new FileNotFoundException($"Metadata assembly {fileName} is not among the references of the application build {_directory}.", fileName);
        }

        return File.Exists(path) ? path : throw new FileNotFoundException($"Reference assembly {path} is gone; rebuild the application.", path);
    }

    private Dictionary<string, string> Read()
    {
        if (!Directory.Exists(_directory))
        {
            throw new DirectoryNotFoundException($"The application build {_directory} does not exist; build the application first.");
        }

        var list = Path.Combine(_directory, ListFileName);
        if (!File.Exists(list))
        {
            throw new FileNotFoundException($"The application build {_directory} has no {ListFileName}; its project needs the metadata list target (see the tovu README).", list);
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(list))
        {
            var path = line.Trim();
            if (path.Length > 0)
            {
                result.TryAdd(Path.GetFileName(path), path);
            }
        }

        return result;
    }
}
