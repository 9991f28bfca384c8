namespace Tovu.Tools.ContentBuilder;

/// <summary>What the content build reads and where it writes.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The repository root (the folder holding "Tovu.slnx").</summary>
    public string RepositoryRoot { get; set; } = "";

    /// <summary>The content folder, served as it is: the "stable/" and "next/" server folders.</summary>
    public string OutputDirectory { get; set; } = "";

    /// <summary>Where the application's hotfix settings are written; outside the content folder, which is served (the build refuses one inside).</summary>
    public string SettingsOutputFile { get; set; } = "";

    /// <summary>Built hotfix assemblies by file name; names of the launcher's list that are absent get placeholders.</summary>
    public List<string> HotfixFiles { get; } = [];

    /// <summary>The sample's project folder with "Assets/GameRes/" (the package's assets) and "Assets/Tables/" (binary table sources).</summary>
    public string SampleProject { get; set; } = "";

    /// <summary>
    /// A folder laid out like the sample's "Assets/" whose files replace or add to them in the newer version only (a hot
    /// update that changes the game); none when empty or absent.
    /// </summary>
    public string NextOverlay { get; set; } = "";

    /// <summary>Tables written in the binary format from their CSV sources.</summary>
    public List<BinaryTableSource> BinaryTables { get; } = [];

    /// <summary>The committed hotfix settings (DES key and vector, metadata names).</summary>
    public string SettingsFile { get; set; } = "";

    /// <summary>Told before each step (steps done, all steps, what comes next) and once at the end; for progress bars.</summary>
    public Action<int, int, string>? Progress { get; set; }

    /// <summary>The game's application build output: the metadata assemblies are taken from there.</summary>
    public string ApplicationDirectory { get; set; } = "";

    /// <summary>
    /// The keys folder (<c>KeysFolder</c>): the release and timestamp keys the build signs with, the root chain it
    /// publishes and the signature store. A folder without a root chain gets development keys on first use. It must lie
    /// outside <see cref="OutputDirectory"/>, which is served.
    /// </summary>
    public string KeysDirectory { get; set; } = "";

    /// <summary>The clock for expiries and pointer signing times.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// When set, a resource folder of the application that receives the stable version as its built-in content
    /// ("Packages/" and the settings with the public key), so a launch reaches the game without a content server.
    /// </summary>
    public string? BuiltinDirectory { get; set; }

    /// <summary>Version published in "stable/", before the content stamp ("1.0.0-1a2b3c4d").</summary>
    public string StableVersion { get; set; } = "1.0.0";

    /// <summary>Newer version published in "next/", for showing a hot update.</summary>
    public string NextVersion { get; set; } = "1.0.1";

    /// <summary>Options of the repository's sample game: its "tovu.json" at the repository's root.</summary>
    /// <exception cref="InvalidDataException">The file is missing or not valid.</exception>
    public static ContentBuildOptions ForRepository(string root, string configuration = "Debug")
    {
        var file = Path.Combine(root, ContentProjectFile.FileName);
        return File.Exists(file)
            ? ContentProjectFile.Load(file, configuration)
            : throw new InvalidDataException($"The repository's {ContentProjectFile.FileName} is missing: {file}");
    }

    /// <summary>The repository that contains <paramref name="start"/>, or null.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovu.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
