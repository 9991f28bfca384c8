using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// The application's hotfix settings as the build tools see them: the JSON object is kept whole, so keys the tools do
/// not know survive a rewrite, and only the values they need are read.
/// </summary>
public sealed class HotfixSettingsFile
{
    /// <summary>Settings key of the DES key.</summary>
    public const string DesKeyName = "HotfixDesKey";

    /// <summary>Settings key of the DES vector.</summary>
    public const string DesIvName = "HotfixDesIv";

    /// <summary>Settings key of the verification key the build fills in.</summary>
    public const string PublicKeyName = "AssemblyPublicKey";

    /// <summary>Settings key of the metadata assembly list.</summary>
    public const string MetadataName = "MetadataAssemblies";

    /// <summary>Settings key of the game's own assembly, third in the hotfix list.</summary>
    public const string GameAssemblyName = "GameAssembly";

    /// <summary>The file name of the settings among the application's built-in resources.</summary>
    public const string ResourceFileName = "HotfixCodeSettings.json";

    /// <summary>The game's assembly when the settings name none.</summary>
    public const string DefaultGameAssembly = "Hotfix.dll";

    private static readonly JsonSerializerOptions _writeOptions = new() { WriteIndented = true };

    private readonly JsonObject _root;

    private HotfixSettingsFile(JsonObject root, string path)
    {
        _root = root;
        Path = path;
    }

    /// <summary>The file read.</summary>
    public string Path { get; }

    /// <summary>DES key of the hotfix assemblies.</summary>
    public string DesKey => Text(DesKeyName) ?? throw Missing(DesKeyName);

    /// <summary>DES vector of the hotfix assemblies.</summary>
    public string DesIv => Text(DesIvName) ?? throw Missing(DesIvName);

    /// <summary>The game's own assembly file name.</summary>
    /// <exception cref="InvalidDataException">The setting is not a plain assembly file name.</exception>
    public string GameAssembly
    {
        get
        {
            var name = Text(GameAssemblyName);
            if (string.IsNullOrWhiteSpace(name))
            {
                return DefaultGameAssembly;
            }

            // A file name inside the packages' "Assembly/" folder, never a path out of it.
            return name.EndsWith(".dll", StringComparison.Ordinal) && name.Length > 4 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal)
                ? name
                : throw new InvalidDataException($"Settings {Path}: \"{GameAssemblyName}\" must be an assembly file name such as \"{DefaultGameAssembly}\", not \"{name}\".");
        }
    }

    /// <summary>The metadata assembly file names, in load order.</summary>
    public IReadOnlyList<string> MetadataAssemblies
        => _root[MetadataName] is JsonArray list
            ? list.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new InvalidDataException($"Settings {Path}: \"{MetadataName}\" holds a value that is not a text.")).ToList()
            : [];

    /// <summary>The verification key, as written by <see cref="WithPublicKey"/>.</summary>
    public string PublicKey => Text(PublicKeyName) ?? string.Empty;

    /// <summary>Reads a settings file (comments and trailing commas allowed).</summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object.</exception>
    public static HotfixSettingsFile Load(string path)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings {path} are not valid JSON: {e.Message}", e);
        }

        return node is JsonObject root ? new HotfixSettingsFile(root, path) : throw new InvalidDataException($"Settings {path} hold no JSON object.");
    }

    /// <summary>Sets the verification key.</summary>
    public void WithPublicKey(string publicKey) => _root[PublicKeyName] = publicKey;

    /// <summary>The settings as indented JSON.</summary>
    public string ToJson() => _root.ToJsonString(_writeOptions);

    private string? Text(string name) => _root[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private InvalidDataException Missing(string name) => new($"Settings {Path} have no text \"{name}\".");
}
