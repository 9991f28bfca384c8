using System.Text.Json;
using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>The game's tuning, colours and keys, read from the package asset "Config/StarGame.json".</summary>
public sealed class GameSettings
{
    /// <summary>Package path of the settings asset.</summary>
    public const string AssetPath = "Config/StarGame.json";

    private static readonly JsonSerializerOptions _options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Lives at the start of a play.</summary>
    public int Lives { get; set; } = 3;

    /// <summary>Number of lanes things fall in.</summary>
    public int Lanes { get; set; } = 5;

    /// <summary>Width of a lane in canvas units.</summary>
    public float LaneWidth { get; set; } = 170;

    /// <summary>Screen background.</summary>
    public int[] Background { get; set; } = [12, 20, 44];

    /// <summary>Lane stripes.</summary>
    public int[] Lane { get; set; } = [24, 36, 72];

    /// <summary>Title and highlight colour.</summary>
    public int[] Accent { get; set; } = [255, 214, 60];

    /// <summary>Panels behind the board and the menu.</summary>
    public int[] Panel { get; set; } = [30, 44, 90];

    /// <summary>Buttons.</summary>
    public int[] Button { get; set; } = [66, 133, 244];

    /// <summary>DES key of the saved scores file (8 ASCII characters); a release build ships its own.</summary>
    public string SaveKey { get; set; } = "";

    /// <summary>DES vector of the saved scores file (8 ASCII characters).</summary>
    public string SaveIv { get; set; } = "";

    /// <summary>The salt the game API signs with (16 characters, the API server's own).</summary>
    public string ApiSalt { get; set; } = "";

    /// <summary>Reads the settings; the defaults when the text is absent.</summary>
    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static GameSettings Parse(string? json) =>
        string.IsNullOrEmpty(json) ? new GameSettings() : JsonSerializer.Deserialize<GameSettings>(json, _options) ?? new GameSettings();

    /// <summary>An [r, g, b] triple as a colour.</summary>
    public static ColorRgba Color(int[] rgb, byte alpha = 255) =>
        rgb.Length >= 3 ? new ColorRgba((byte)rgb[0], (byte)rgb[1], (byte)rgb[2], alpha) : ColorRgba.White;
}
