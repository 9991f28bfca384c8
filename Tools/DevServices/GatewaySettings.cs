using System.Text.Json.Nodes;

namespace Tovu.Tools.DevServices;

/// <summary>Secrets and answers of the dev gateway.</summary>
public sealed class GatewaySettings
{
    /// <summary>AES password shared with the client; never logged.</summary>
    public string AesPassword { get; set; } = "";

    /// <summary>Signing key shared with the client; never logged.</summary>
    public string SignKey { get; set; } = "";

    /// <summary>How far a request's time stamp may be from the server clock, in seconds.</summary>
    public int MaxClockSkewSeconds { get; set; } = 300;

    /// <summary>The answer code of the "failing" profile.</summary>
    public int FailingCode { get; set; } = 5001;

    /// <summary>How long the "slow" profile holds an answer back, in milliseconds.</summary>
    public int SlowDelayMilliseconds { get; set; } = 3000;

    /// <summary>The remote configuration of the normal profile; "{base}" in a text stands for the server's own address.</summary>
    public JsonObject Config { get; set; } = [];

    /// <summary>Members laid over <see cref="Config"/> by the "force_update" profile.</summary>
    public JsonObject ForceUpdate { get; set; } = [];

    /// <summary>Members laid over <see cref="Config"/> by the "hot_update" profile.</summary>
    public JsonObject HotUpdate { get; set; } = [];

    /// <summary>Members laid over <see cref="Config"/> by the "builtin" profile (an empty "hot_fix").</summary>
    public JsonObject Builtin { get; set; } = [];

    /// <summary>Members laid over <see cref="Config"/> by the "damaged" profile (the newer version from the damaged server).</summary>
    public JsonObject Damaged { get; set; } = [];
}
