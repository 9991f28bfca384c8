namespace Tovu.Samples.Hotfix;

/// <summary>
/// Message kinds of the high-score board, carried as framed Tovu packages whose data is UTF-8 JSON. The dev services'
/// board server speaks the same numbers.
/// </summary>
public static class BoardProtocol
{
    /// <summary>Client asks for the board; no data.</summary>
    public const int GetBoard = 1;

    /// <summary>Client sends a score: {"name", "score"}.</summary>
    public const int SubmitScore = 2;

    /// <summary>Server answers the board: {"entries": [{"name", "score"}], "rank"}.</summary>
    public const int Board = 3;

    /// <summary>Server refuses a message: {"message"}.</summary>
    public const int Error = 4;
}
