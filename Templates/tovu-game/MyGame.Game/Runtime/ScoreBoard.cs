using GameHost;
using Tovu.Core;

namespace MyGame;

/// <summary>The score, and the best score that the key-value storage keeps between plays; shown in this object's text.</summary>
public sealed class ScoreBoard : Component
{
    private const string BestKey = "best";

    /// <summary>The points of this play.</summary>
    public int Score { get; private set; }

    /// <summary>The best score on this device.</summary>
    public static int Best => KvStrageUtils.KvStorage.GetInt(BestKey, 0);

    /// <summary>Adds points; a new best is stored at once.</summary>
    public void Add(int points)
    {
        Score += points;
        if (Score > Best)
        {
            KvStrageUtils.KvStorage.SetInt(BestKey, Score);
        }

        Show();
    }

    protected override void OnStart() => Show();

    private void Show() => Object.Get<Text>()!.Value = Tables.Text("Score", Score, Best, Tables.Points);

    private GameTables Tables => Object.Parent!.Get<GameEntry>()!.Tables!;
}
