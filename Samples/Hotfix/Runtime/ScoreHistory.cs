namespace Tovu.Samples.Hotfix;

/// <summary>The best plays, as stored in the encrypted file.</summary>
public sealed class ScoreHistory
{
    /// <summary>Plays, best first.</summary>
    public List<Play> Plays { get; set; } = [];

    /// <summary>One finished play.</summary>
    public sealed class Play
    {
        /// <summary>Final score.</summary>
        public int Score { get; set; }

        /// <summary>Who played.</summary>
        public string Name { get; set; } = "";

        /// <summary>When it ended, Unix seconds of the adjusted clock.</summary>
        public long Time { get; set; }
    }
}
