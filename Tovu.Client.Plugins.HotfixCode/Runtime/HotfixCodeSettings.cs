using System.Text;
using System.Text.Json;
using JsonValues;
using GameHost;
using Tovu.Hotfix.Contract;

namespace Tovu.Client.Plugins.HotfixCode;

/// <summary>
/// The hotfix loader's configuration: the DES key and vector shared with the build pipeline, the publisher's public
/// key that every assembly's signature must verify against, and the file names of the metadata assemblies.
/// </summary>
public sealed class HotfixCodeSettings
{
    /// <summary>Built-in resource holding the settings as JSON.</summary>
    public const string ResourcePath = "HotfixCodeSettings";

    /// <summary>DES key of the hotfix assemblies, 8 ASCII characters; never logged.</summary>
    public string HotfixDesKey { get; set; } = "";

    /// <summary>DES initialisation vector of the hotfix assemblies, 8 ASCII characters; never logged.</summary>
    public string HotfixDesIv { get; set; } = "";

    /// <summary>
    /// The publisher's ECDSA P-256 public key: Base64 of the DER SubjectPublicKeyInfo, or a PEM block. The development
    /// key is made by the assembly build tool on first use, so the committed settings leave it empty and the dev setup
    /// fills it in; while it is empty no assembly loads.
    /// </summary>
    public string AssemblyPublicKey { get; set; } = "";

    /// <summary>File name of the game's own hotfix assembly, third in the load order; "Hotfix.dll" when not set.</summary>
    public string GameAssembly { get; set; } = HotfixAssemblyNames.DefaultGameAssembly;

    /// <summary>File names of the metadata assemblies in the packages, in load order.</summary>
    public List<string> MetadataAssemblies { get; set; } = [];

    /// <summary>Reads the settings from their JSON text.</summary>
    /// <exception cref="InvalidDataException">The text is not a settings object or a value is missing.</exception>
    public static HotfixCodeSettings Parse(string json)
    {
        // Read member by member rather than through the serializer, whose first use costs tens of milliseconds
        // before the window opens.
        var settings = new HotfixCodeSettings();
        try
        {
            var values = JsonValueReader.ParseObjectOrNull(json, JsonValueReader.Lenient)
                         ?? throw new InvalidDataException("HotfixCodeSettings holds no settings object");
            settings.HotfixDesKey = values.GetTextIgnoringCase(nameof(HotfixDesKey)) ?? "";
            settings.HotfixDesIv = values.GetTextIgnoringCase(nameof(HotfixDesIv)) ?? "";
            settings.AssemblyPublicKey = values.GetTextIgnoringCase(nameof(AssemblyPublicKey)) ?? "";
            settings.GameAssembly = values.GetTextIgnoringCase(nameof(GameAssembly)) ?? "";
            settings.MetadataAssemblies = values.GetTextsIgnoringCase(nameof(MetadataAssemblies)) ?? [];
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("HotfixCodeSettings is not valid JSON: " + e.Message, e);
        }

        foreach (var (name, value) in new[]
                 {
                     (nameof(HotfixDesKey), settings.HotfixDesKey), (nameof(HotfixDesIv), settings.HotfixDesIv),
                 })
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                throw new InvalidDataException($"HotfixCodeSettings.{name} is not set");
            }
        }

        settings.MetadataAssemblies ??= [];
        if (string.IsNullOrWhiteSpace(settings.GameAssembly))
        {
            settings.GameAssembly = HotfixAssemblyNames.DefaultGameAssembly;
        }
        return settings;
    }

    /// <summary>DES key and vector length, in bytes.</summary>
    public const int DesKeyLength = 8;

    /// <summary>
    /// What makes these settings fail every version: an empty or unreadable verification key, a DES key or vector that
    /// is not <see cref="DesKeyLength"/> ASCII characters. Each problem names the setting, never its value.
    /// </summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        foreach (var (name, value) in new[] { (nameof(HotfixDesKey), HotfixDesKey), (nameof(HotfixDesIv), HotfixDesIv) })
        {
            var text = value ?? "";
            if (text.Length != DesKeyLength || !text.All(char.IsAscii) || Encoding.UTF8.GetByteCount(text) != DesKeyLength)
            {
                problems.Add($"{name} must be {DesKeyLength} ASCII characters (it has {text.Length})");
            }
        }

        // A file name inside the packages' "Assembly/" folder, never a path out of it.
        if (GameAssembly is not { Length: > 4 } game || !game.EndsWith(".dll", StringComparison.Ordinal)
            || game.IndexOfAny(['/', '\\']) >= 0 || game.Contains("..", StringComparison.Ordinal))
        {
            problems.Add($"{nameof(GameAssembly)} must be an assembly file name such as \"Hotfix.dll\", not \"{GameAssembly}\"");
        }

        try
        {
            _ = Signing.TrustKey.Parse(AssemblyPublicKey ?? "", "The verification key");
        }
        catch (ArgumentException e)
        {
            problems.Add(nameof(AssemblyPublicKey) + ": " + e.Message);
        }

        return problems;
    }

    /// <summary>Reads the built-in settings of the host.</summary>
    /// <exception cref="InvalidOperationException">The application carries no such resource.</exception>
    /// <exception cref="InvalidDataException">The resource is not valid settings.</exception>
    public static HotfixCodeSettings LoadBuiltin(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var text = host.Resources.Load<TextAsset>(ResourcePath)?.Text
                   ?? throw new InvalidOperationException("Built-in resource " + ResourcePath + " is missing");
        return Parse(text);
    }
}
