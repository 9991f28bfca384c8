using System.Text.Json;

namespace Tovu.Samples.Hotfix;

/// <summary>The game's texts and tuning, read from the package asset "Config/SampleGame.json".</summary>
public sealed class SampleSettings
{
    /// <summary>Package path of the settings asset.</summary>
    public const string AssetPath = "Config/SampleGame.json";

    /// <summary>Package path of the content version the build writes.</summary>
    public const string VersionAssetPath = "Config/ContentVersion.txt";

    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Title line.</summary>
    public string Title { get; set; } = "Star Clicker";

    /// <summary>Hint under the title.</summary>
    public string Hint { get; set; } = "";

    /// <summary>Score line; {0} is the score.</summary>
    public string ScoreFormat { get; set; } = "Score: {0}";

    /// <summary>Label of the click button.</summary>
    public string Button { get; set; } = "Click";

    /// <summary>Speed of the star in canvas units per second.</summary>
    public float Speed { get; set; } = 300;

    /// <summary>Reads the settings; the defaults when the text is absent.</summary>
    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static SampleSettings Parse(string? json) =>
        string.IsNullOrEmpty(json) ? new SampleSettings() : JsonSerializer.Deserialize<SampleSettings>(json, _options) ?? new SampleSettings();
}
