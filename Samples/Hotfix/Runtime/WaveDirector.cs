namespace Tovu.Samples.Hotfix;

/// <summary>
/// Decides what falls when: walks the wave table, each wave for its duration, spawning one of its enemy kinds (chosen
/// by weight) in a random lane every spawn interval. After the last wave the table starts again 15 % faster. The same
/// seed and the same frame times give the same play.
/// </summary>
public sealed class WaveDirector
{
    private readonly IReadOnlyList<WaveConfig> _waves;
    private readonly EnemyConfigTable _enemies;
    private readonly int _lanes;
    private readonly Random _random;
    private int _index = -1;
    private float _waveTime;
    private float _untilSpawn;

    /// <summary>A director at the start of the first wave.</summary>
    /// <exception cref="InvalidDataException">The wave table is empty.</exception>
    public WaveDirector(IReadOnlyList<WaveConfig> waves, EnemyConfigTable enemies, int lanes, int seed)
    {
        _waves = waves.Count > 0 ? waves : throw new InvalidDataException("The wave table is empty");
        _enemies = enemies;
        _lanes = Math.Max(1, lanes);
        _random = new Random(seed);
    }

    /// <summary>The wave under way (null before the first update).</summary>
    public WaveConfig? Wave => _index < 0 ? null : _waves[_index % _waves.Count];

    /// <summary>The wave's number counted over every pass through the table, from 1.</summary>
    public int WaveNumber => _index + 1;

    /// <summary>Factor on every speed: 1 on the first pass, 15 % more on each later one.</summary>
    public float SpeedFactor => 1 + (0.15f * (Math.Max(0, _index) / _waves.Count));

    /// <summary>Advances by <paramref name="delta"/> seconds, adding what falls now to <paramref name="spawns"/>; true when a wave began.</summary>
    public bool Update(float delta, List<Spawn> spawns)
    {
        var began = false;
        if (_index < 0 || _waveTime >= Wave!.Duration)
        {
            _index++;
            _waveTime = 0;
            _untilSpawn = 0.5f;
            began = true;
        }

        _waveTime += delta;
        _untilSpawn -= delta;
        var wave = Wave!;
        while (_untilSpawn <= 0)
        {
            _untilSpawn += Math.Max(0.05f, wave.SpawnInterval / SpeedFactor);
            if (PickEnemy(wave) is { } enemy)
            {
                spawns.Add(new Spawn(enemy, _random.Next(_lanes), wave.Speed * enemy.SpeedScale * SpeedFactor));
            }
        }

        return began;
    }

    private EnemyConfig? PickEnemy(WaveConfig wave)
    {
        var kinds = wave.Enemies.Select(_enemies.GetConfig).OfType<EnemyConfig>().ToList();
        var total = kinds.Sum(k => Math.Max(0, k.Weight));
        if (total <= 0)
        {
            return null;
        }

        var pick = _random.Next(total);
        foreach (var kind in kinds)
        {
            pick -= Math.Max(0, kind.Weight);
            if (pick < 0)
            {
                return kind;
            }
        }

        return kinds[^1];
    }

    /// <summary>One falling thing to create.</summary>
    /// <param name="Enemy">Its kind.</param>
    /// <param name="Lane">Its lane, from 0.</param>
    /// <param name="Speed">Its fall speed in canvas units per second.</param>
    public readonly record struct Spawn(EnemyConfig Enemy, int Lane, float Speed);
}
