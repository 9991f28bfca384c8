using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PackageSystem;

/// <summary>
/// What a package's cache remembers about versions: the active one, one staged beside it, the last one that reached
/// the game and the ones marked bad. Versions are kept with their manifest digests. Saved as one file, replaced
/// atomically, so a kill at any moment leaves either the old or the new record.
/// </summary>
internal sealed class PackageVersionState
{
    public const string FileName = "versions.json";

    public string ActiveVersion { get; set; } = string.Empty;

    public string ActiveDigest { get; set; } = string.Empty;

    public string StagedVersion { get; set; } = string.Empty;

    public string StagedDigest { get; set; } = string.Empty;

    public string LastGoodVersion { get; set; } = string.Empty;

    public string LastGoodDigest { get; set; } = string.Empty;

    public List<BadVersion> Bad { get; } = new();

    public static PackageVersionState? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path))?.AsObject() ?? throw new PackageFormatException("not a JSON object");
            var state = new PackageVersionState
            {
                ActiveVersion = Text(root, "active"),
                ActiveDigest = Text(root, "active_digest"),
                StagedVersion = Text(root, "staged"),
                StagedDigest = Text(root, "staged_digest"),
                LastGoodVersion = Text(root, "last_good"),
                LastGoodDigest = Text(root, "last_good_digest"),
            };
            if (root["bad"] is JsonArray bad)
            {
                foreach (var item in bad.OfType<JsonObject>())
                {
                    state.Bad.Add(new BadVersion(Text(item, "version"), Text(item, "digest"), Text(item, "reason")));
                }
            }

            return state;
        }
        // A member named twice is an ArgumentException of the JSON object; an unreadable file is as damaged as a torn one.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new PackageFormatException($"'{path}' is not a version record: {e.Message}", e);
        }
    }

    public void Write(string path)
    {
        var bad = new JsonArray();
        foreach (var item in Bad)
        {
            bad.Add(new JsonObject { ["version"] = item.Version, ["digest"] = item.Digest, ["reason"] = item.Reason });
        }

        var root = new JsonObject
        {
            ["active"] = ActiveVersion,
            ["active_digest"] = ActiveDigest,
            ["staged"] = StagedVersion,
            ["staged_digest"] = StagedDigest,
            ["last_good"] = LastGoodVersion,
            ["last_good_digest"] = LastGoodDigest,
            ["bad"] = bad,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PackageBuildPipeline.WriteAtomically(path, Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
    }

    /// <summary>Records the three versions a start begins from (none: empty).</summary>
    public void Record(LoadedManifest? active, LoadedManifest? staged, LoadedManifest? lastGood)
    {
        // Bad is left untouched, so bad marks outlive a change of versions.
        ActiveVersion = active?.Version ?? string.Empty;
        ActiveDigest = active?.Digest ?? string.Empty;
        StagedVersion = staged?.Version ?? string.Empty;
        StagedDigest = staged?.Digest ?? string.Empty;
        LastGoodVersion = lastGood?.Version ?? string.Empty;
        LastGoodDigest = lastGood?.Digest ?? string.Empty;
    }

    public PackageVersionState Copy()
    {
        var copy = new PackageVersionState
        {
            ActiveVersion = ActiveVersion,
            ActiveDigest = ActiveDigest,
            StagedVersion = StagedVersion,
            StagedDigest = StagedDigest,
            LastGoodVersion = LastGoodVersion,
            LastGoodDigest = LastGoodDigest,
        };
        // The copy gets its own list, so adding or removing entries in one record does not affect
        // the other.
        copy.Bad.AddRange(Bad);
        return copy;
    }

    /// <summary>
    /// A missing key or a non-string value gives an empty string instead of an error: "active": 5
    /// reads as no active version.
    /// </summary>
    private static string Text(JsonObject node, string key) => node[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : string.Empty;
}
