using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovu.Tools.DevServices;

/// <summary>Settings of the dev services, read from "devservices.json" and overridable from the command line.</summary>
public sealed class DevServicesSettings
{
    /// <summary>Loopback port to listen on; 0 picks a free port.</summary>
    public int Port { get; set; } = 5180;

    /// <summary>Name of the gateway profile the server starts with ("normal", "force_update", "hot_update", "failing", "slow", "down").</summary>
    public string Profile { get; set; } = "normal";

    /// <summary>
    /// Text the status endpoint answers after "tovu-dev-services ": a caller that started the server with its own
    /// token knows from the answer that this server, and not another program on the port, is listening.
    /// </summary>
    public string StatusToken { get; set; } = "";

    /// <summary>Path of the server-time endpoint.</summary>
    public string ServerTimePath { get; set; } = "/server_time";

    /// <summary>The gateway's secrets, clock window and answers.</summary>
    public GatewaySettings Gateway { get; set; } = new();

    /// <summary>Where and how much the log-upload endpoint accepts.</summary>
    public UploadSettings Upload { get; set; } = new();

    /// <summary>The content server's folder and paths.</summary>
    public ContentSettings Content { get; set; } = new();

    /// <summary>The sample game's board and API.</summary>
    public GameSettings Game { get; set; } = new();

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads the settings from a JSON file.</summary>
    /// <exception cref="InvalidDataException">The file is not a settings object.</exception>
    public static DevServicesSettings Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidDataException("No settings file given");
        }

        if (Directory.Exists(path))
        {
            throw new InvalidDataException($"Settings file {path} is a folder, not a file");
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Settings file {path} cannot be read: {e.Message}", e);
        }

        try
        {
            return JsonSerializer.Deserialize<DevServicesSettings>(text, _options)
                ?? throw new InvalidDataException($"Settings file {path} holds no settings object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings file {path} is not valid: {e.Message}", e);
        }
    }

    /// <summary>Checks that the secrets and limits are usable before the server starts.</summary>
    /// <exception cref="InvalidDataException">A required value is missing or out of range.</exception>
    public void Validate()
    {
        if (Port is < 0 or > 65535)
        {
            throw new InvalidDataException($"Port {Port} is out of range");
        }
        if (string.IsNullOrEmpty(Gateway.AesPassword))
        {
            throw new InvalidDataException("Gateway.AesPassword is not set");
        }
        if (string.IsNullOrEmpty(Gateway.SignKey))
        {
            throw new InvalidDataException("Gateway.SignKey is not set");
        }
        if (Gateway.MaxClockSkewSeconds <= 0)
        {
            throw new InvalidDataException("Gateway.MaxClockSkewSeconds must be positive");
        }
        if (!GatewayProfileExtension.TryParse(Profile, out _))
        {
            throw new InvalidDataException($"Unknown profile \"{Profile}\"; known: {GatewayProfileExtension.KnownNames}");
        }
        if (Game.BoardPort is < 0 or > 65535)
        {
            throw new InvalidDataException($"Game.BoardPort {Game.BoardPort} is out of range");
        }
        if (Game.ApiSalt.Length != 16)
        {
            throw new InvalidDataException("Game.ApiSalt must be 16 characters");
        }
        if (string.IsNullOrEmpty(Upload.Directory))
        {
            throw new InvalidDataException("Upload.Directory is not set");
        }
        if (string.IsNullOrEmpty(Content.Directory))
        {
            throw new InvalidDataException("Content.Directory is not set");
        }
        (string Name, string Path)[] paths = [("Content.HostPath", Content.HostPath), ("Content.FallbackPath", Content.FallbackPath), ("Content.DamagedPath", Content.DamagedPath)];
        foreach (var (name, path) in paths)
        {
            if (string.IsNullOrEmpty(path) || path[0] != '/' || path.EndsWith('/') || path.Contains("..", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"{name} \"{path}\" must start with / and not end with one");
            }
        }
        if (paths.Select(p => p.Path).Distinct(StringComparer.Ordinal).Count() != paths.Length)
        {
            throw new InvalidDataException("Content.HostPath, Content.FallbackPath and Content.DamagedPath must differ");
        }
    }
}
