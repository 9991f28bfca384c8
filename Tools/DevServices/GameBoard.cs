namespace Tovu.Tools.DevServices;

/// <summary>The best scores in memory, best first; equal scores keep the order they came in. Safe for several connections.</summary>
public sealed class GameBoard
{
    /// <summary>Longest player name kept; longer ones are cut.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Highest score accepted.</summary>
    public const int MaxScore = 10_000_000;

    private readonly object _lock = new();
    private readonly List<(string Name, int Score)> _entries = [];
    private readonly int _size;

    /// <summary>A board keeping the best <paramref name="size"/> scores.</summary>
    public GameBoard(int size) => _size = Math.Max(1, size);

    /// <summary>A copy of the board.</summary>
    public IReadOnlyList<(string Name, int Score)> Entries
    {
        get
        {
            lock (_lock)
            {
                return _entries.ToList();
            }
        }
    }

    /// <summary>Adds a score; its place from 1, or 0 when it did not make the board.</summary>
    /// <exception cref="ArgumentException">The name is empty or the score out of range.</exception>
    public int Add(string name, int score)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length == 0)
        {
            throw new ArgumentException("a name is needed");
        }
        if (score is < 0 or > MaxScore)
        {
            throw new ArgumentException($"score {score} out of range");
        }
        clean = clean.Length > MaxNameLength ? clean[..MaxNameLength] : clean;
        lock (_lock)
        {
            var index = _entries.FindIndex(e => e.Score < score);
            index = index < 0 ? _entries.Count : index;
            if (index >= _size)
            {
                return 0;
            }
            _entries.Insert(index, (clean, score));
            if (_entries.Count > _size)
            {
                _entries.RemoveAt(_entries.Count - 1);
            }
            return index + 1;
        }
    }
}
