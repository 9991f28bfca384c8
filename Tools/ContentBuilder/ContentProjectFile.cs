using System.Text.Json;

namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// A game's "tovu.json": where its assets, its built assembly, its application build and settings are, and the
/// game's own packers of its binary tables, so <c>tovu content build</c> works in a game made from the template as it
/// does for this repository's sample game (whose "tovu.json" lies at the repository's root). Paths are relative
/// to the file's folder; "{configuration}" in a path stands for the build configuration.
/// </summary>
public static class ContentProjectFile
{
    /// <summary>The file name looked for in the current folder and above.</summary>
    public const string FileName = "tovu.json";

    /// <summary>The nearest project file at or above <paramref name="start"/>, or null.</summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, FileName);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>The build options the file describes.</summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object or lacks a path.</exception>
    public static ContentBuildOptions Load(string path, string configuration = "Debug")
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{path} holds no JSON object.");
        }

        string? Text(string name) => root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        string Resolve(string name, string? fallback = null)
        {
            var text = Text(name) ?? fallback ?? throw new InvalidDataException($"{path} has no text \"{name}\".");
            return Path.GetFullPath(Path.Combine(folder, text.Replace("{configuration}", configuration, StringComparison.Ordinal)));
        }

        var options = new ContentBuildOptions
        {
            RepositoryRoot = folder,
            SampleProject = Resolve("Game"),
            ApplicationDirectory = Resolve("Application"),
            SettingsFile = Resolve("Settings"),
            OutputDirectory = Resolve("Output", "artifacts/content"),
            SettingsOutputFile = Resolve("SettingsOutput", "artifacts/HotfixCodeSettings.json"),
            KeysDirectory = Resolve("Keys", ".dev-keys"),
            StableVersion = Text("StableVersion") ?? "1.0.0",
            NextVersion = Text("NextVersion") ?? "1.0.1",
        };
        var gameAssembly = Resolve("GameAssembly");
        options.HotfixFiles.Add(gameAssembly);
        if (Text("NextOverlay") != null)
        {
            options.NextOverlay = Resolve("NextOverlay");
        }

        if (root.TryGetProperty("BinaryTables", out var tables))
        {
            foreach (var table in BinaryTables(path, tables))
            {
                var assembly = table.Assembly == null ? gameAssembly : Path.GetFullPath(Path.Combine(folder, table.Assembly.Replace("{configuration}", configuration, StringComparison.Ordinal)));
                options.BinaryTables.Add(new BinaryTableSource(table.Name,
                    TablePackerLoader.Create(table.Name, assembly, table.Packer, table.Record, [options.ApplicationDirectory])));
            }
        }

        return options;
    }

    // "BinaryTables": [ { "Name": "Enemy", "Packer": "Game.TablePacker.Pack", "Record": "Game.EnemyConfig", "Assembly": "..." } ]
    private static IEnumerable<(string Name, string Packer, string? Record, string? Assembly)> BinaryTables(string path, JsonElement tables)
    {
        if (tables.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{path}: \"BinaryTables\" is not a list.");
        }

        foreach (var table in tables.EnumerateArray())
        {
            string? Text(string name) => table.ValueKind == JsonValueKind.Object && table.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            var name = Text("Name");
            var packer = Text("Packer");
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(packer))
            {
                throw new InvalidDataException($"{path}: every entry of \"BinaryTables\" needs a \"Name\" and a \"Packer\".");
            }

            yield return (name, packer, Text("Record"), Text("Assembly"));
        }
    }
}
