namespace Tovu.Samples.Hotfix;

/// <summary>One line of the online board.</summary>
public sealed class BoardEntry
{
    /// <summary>The player's name.</summary>
    public string Name { get; set; } = "";

    /// <summary>The score.</summary>
    public int Score { get; set; }
}
