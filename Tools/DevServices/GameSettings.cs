namespace Tovu.Tools.DevServices;

/// <summary>The sample game's servers: the TCP high-score board and the signed game API.</summary>
public sealed class GameSettings
{
    /// <summary>Loopback port of the board; 0 picks a free one (the gateway's configuration tells the game which).</summary>
    public int BoardPort { get; set; }

    /// <summary>How many scores the board keeps.</summary>
    public int BoardSize { get; set; } = 10;

    /// <summary>The salt the game API checks signatures with (16 printable ASCII characters, the game's own).</summary>
    public string ApiSalt { get; set; } = "";

    /// <summary>A fixed daily seed for tests and demos; 0 derives it from the day asked for.</summary>
    public int DailySeed { get; set; }

    /// <summary>How far a request's time stamp may be from the server's clock, in seconds.</summary>
    public int MaxClockSkewSeconds { get; set; } = 300;
}
