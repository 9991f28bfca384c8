using GameHost;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// What the game keeps between runs: the settings (language, sound) and the best score in the key-value storage, and
/// the list of best plays in a DES-encrypted file storage, both in the persistent data folder.
/// </summary>
public sealed class GameSave
{
    /// <summary>File of the key-value storage.</summary>
    public const string KvFileName = "star_catcher.kv";

    /// <summary>File of the encrypted best plays.</summary>
    public const string ScoresFileName = "star_catcher_scores.sav";

    /// <summary>How many best plays are kept.</summary>
    public const int KeptPlays = 5;

    private const string LanguageKey = "star.language";
    private const string MutedKey = "star.muted";
    private const string BestKey = "star.best";

    private readonly FileStorage _scores;
    private readonly string _scoresPath;

    private GameSave(string folder, GameSettings settings)
    {
        _scoresPath = Path.Combine(folder, ScoresFileName);
        _scores = new FileStorage(serializer: new JsonEncryptSerializer(new DesEncryptor(settings.SaveKey, settings.SaveIv)));
    }

    /// <summary>The best plays, best first.</summary>
    public ScoreHistory History { get; private set; } = new();

    /// <summary>The language suffix chosen by the player, or null before any choice.</summary>
    public string? Language
    {
        get
        {
            var value = KvStrageUtils.KvStorage.GetString(LanguageKey, "");
            return value.Length == 0 ? null : value;
        }
        set => KvStrageUtils.KvStorage.SetString(LanguageKey, value ?? "");
    }

    /// <summary>True when the player turned the sound off.</summary>
    public bool Muted
    {
        get => KvStrageUtils.KvStorage.GetInt(MutedKey, 0) != 0;
        set => KvStrageUtils.KvStorage.SetInt(MutedKey, value ? 1 : 0);
    }

    /// <summary>The best score so far.</summary>
    public int Best => KvStrageUtils.KvStorage.GetInt(BestKey, 0);

    /// <summary>Opens both storages in <paramref name="folder"/>; an unreadable scores file starts an empty list.</summary>
    public static async Task<GameSave> OpenAsync(string folder, GameSettings settings)
    {
        Directory.CreateDirectory(folder);
        KvStrageUtils.KvStorage = new KvStorage(Path.Combine(folder, KvFileName), new FileStorage());
        await KvStrageUtils.Init();
        var save = new GameSave(folder, settings);
        try
        {
            save.History = await save._scores.Load<ScoreHistory>(save._scoresPath) ?? new ScoreHistory();
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or System.Text.Json.JsonException)
        {
            // A file written with another key, or damaged: the list starts again rather than the game failing.
            Log.Warning("Saved scores unreadable, starting a new list: " + e.Message);
        }

        return save;
    }

    /// <summary>Records a finished play; true when it is a new best.</summary>
    public bool Record(int score, string name, long unixTime)
    {
        var isBest = score > Best;
        if (isBest)
        {
            KvStrageUtils.KvStorage.SetInt(BestKey, score);
        }

        History.Plays.Add(new ScoreHistory.Play { Score = score, Name = name, Time = unixTime });
        History.Plays.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        if (History.Plays.Count > KeptPlays)
        {
            History.Plays.RemoveRange(KeptPlays, History.Plays.Count - KeptPlays);
        }

        _scores.Save(_scoresPath, History);
        Host.Current?.Console.Log("Score saved: " + score + (isBest ? " (best)" : ""));
        return isBest;
    }
}
