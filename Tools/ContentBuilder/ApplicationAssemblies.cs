using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// Finds the metadata assemblies in the game's application build, so the packages carry what the application
/// really runs, whatever this tool itself was built against; class-library assemblies come from the shared framework
/// that the application's runtime configuration names.
/// </summary>
public sealed class ApplicationAssemblies
{
    /// <summary>The launcher's assembly file; the packages call it "Main.dll".</summary>
    public const string LauncherFile = "Tovu.Main.dll";

    private readonly string _directory;
    private string? _frameworkDirectory;

    /// <summary>Over the application's build output folder.</summary>
    public ApplicationAssemblies(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _directory = Path.GetFullPath(directory);
    }

    /// <summary>The file of the metadata assembly <paramref name="fileName"/>.</summary>
    /// <exception cref="DirectoryNotFoundException">The application has not been built.</exception>
    /// <exception cref="FileNotFoundException">Neither the application nor its framework has the assembly.</exception>
    public string Find(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (!Directory.Exists(_directory))
        {
            throw new DirectoryNotFoundException($"The application build {_directory} does not exist; build the application first.");
        }

        foreach (var candidate in new[] { fileName, fileName == "Main.dll" ? LauncherFile : null })
        {
            if (candidate != null && File.Exists(Path.Combine(_directory, candidate)))
            {
                return Path.Combine(_directory, candidate);
            }
        }

        var framework = Path.Combine(FrameworkDirectory(), fileName);
        return File.Exists(framework)
            ? framework
            : throw new FileNotFoundException($"Metadata assembly {fileName} is neither in the application build {_directory} nor in its framework.", fileName);
    }

    // The installed Microsoft.NETCore.App beside the running one with the application's major.minor, the newest patch
    // first (the roll-forward the application itself gets); the running one when the application names none.
    private string FrameworkDirectory()
    {
        if (_frameworkDirectory != null)
        {
            return _frameworkDirectory;
        }

        var running = RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var wanted = RequestedFrameworkVersion();
        var shared = Path.GetDirectoryName(running);
        _frameworkDirectory = running;
        if (wanted != null && shared != null && Directory.Exists(shared))
        {
            var best = Directory.EnumerateDirectories(shared)
                .Select(d => (Dir: d, Ok: Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v), Version: v))
                .Where(x => x.Ok && x.Version!.Major == wanted.Major && x.Version.Minor == wanted.Minor && x.Version >= wanted)
                .OrderByDescending(x => x.Version)
                .FirstOrDefault();
            _frameworkDirectory = best.Dir ?? running;
        }

        return _frameworkDirectory;
    }

    private Version? RequestedFrameworkVersion()
    {
        foreach (var file in Directory.EnumerateFiles(_directory, "*.runtimeconfig.json"))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(file));
                var options = document.RootElement.GetProperty("runtimeOptions");
                var frameworks = options.TryGetProperty("frameworks", out var list) ? list.EnumerateArray().ToList()
                    : options.TryGetProperty("framework", out var one) ? [one] : [];
                foreach (var framework in frameworks)
                {
                    if (framework.GetProperty("name").GetString() == "Microsoft.NETCore.App"
                        && Version.TryParse(framework.GetProperty("version").GetString(), out var version))
                    {
                        return version;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Not a runtime configuration this reader knows; the running framework serves.
            }
        }

        return null;
    }
}
