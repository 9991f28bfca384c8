/*
 * Drives WaveDirector with fixed time steps and checks wave order, spawn timing, speeds, lanes and
 * repeatability. Director builds it from two tiny tables and a seed. Run then feeds it steps and
 * records each spawn with the wave and time it came in.
 */
using System.Text;
using Tovu.Core;

namespace Tovu.Samples.Hotfix.Tests;

public class WaveDirectorTests
{
    /// <summary>
    /// The second wave mixes kinds 1 and 2, separated by a bar, and one pass through the table
    /// lasts 2 + 1 = 3 seconds.
    /// </summary>
    private const string Waves = "Id,Duration,SpawnInterval,Speed,Enemies,Name\n1,2,0.5,100,1,w1\n2,1,0.25,200,1|2,w2\n";
    private const string Enemies = "Id,Sprite,Points,Damage,SpeedScale,Weight\n1,star,10,0,1,3\n2,rock,0,1,2,1\n";

    private static WaveDirector Director(int seed = 7)
    {
        var waves = new CsvGameConfigParser().Parse<WaveConfig>(Encoding.UTF8.GetBytes(Waves));
        var enemies = new EnemyConfigTable();
        // The enemy rows are packed from CSV into the binary form and read back, whereas the waves
        // above are parsed straight from CSV.
        Assert.True(enemies.Load("Enemy", new BytesLoader(BinaryTablePacker.Pack<EnemyConfig>(Encoding.UTF8.GetBytes(Enemies))), new BinaryGameConfigParser()));
        return new WaveDirector(waves, enemies, lanes: 5, seed);
    }

    private static List<(int Wave, float Time, WaveDirector.Spawn Spawn)> Run(WaveDirector director, float seconds, float step = 1 / 60f)
    {
        var seen = new List<(int, float, WaveDirector.Spawn)>();
        var spawns = new List<WaveDirector.Spawn>();
        for (var t = 0f; t < seconds; t += step)
        {
            // The list is reused, so it is emptied before each update; otherwise an earlier spawn
            // could be recorded again under a later time.
            spawns.Clear();
            director.Update(step, spawns);
            seen.AddRange(spawns.Select(s => (director.WaveNumber, t, s)));
        }
        return seen;
    }

    [Fact]
    public void Waves_follow_the_table_in_order_and_the_second_pass_is_faster()
    {
        var director = Director();
        var began = new List<int>();
        var spawns = new List<WaveDirector.Spawn>();
        for (var i = 0; i < 60 * 7; i++)
        {
            // Update returns true on the step in which a wave begins, the very first wave
            // included.
            if (director.Update(1 / 60f, spawns))
            {
                began.Add(director.WaveNumber);
            }
        }

        // 2 s, 1 s, then the table again 15 % faster each pass: at 7 s the third pass's first wave.
        Assert.Equal([1, 2, 3, 4, 5], began);
        // WaveNumber keeps counting across passes while Wave points at the table row, so number 5
        // is the first row again.
        Assert.Equal("w1", director.Wave!.Name);
        // The gain adds up instead of compounding: 1 + 2 × 0.15 = 1.3 in the third pass, not 1.15
        // × 1.15 = 1.3225.
        Assert.Equal(1.3f, director.SpeedFactor, 4);
    }

    [Fact]
    public void Spawns_come_every_interval_in_the_waves_kinds_at_the_waves_speed_times_the_kinds_scale()
    {
        // 2.9 seconds ends just short of the 3-second first pass.
        var seen = Run(Director(), 2.9f);

        var first = seen.Where(s => s.Wave == 1).ToList();
        // 0.5 s after the wave begins, then every 0.5 s: 0.5, 1.0, 1.5 within two seconds (and the one at 2.0 s).
        Assert.InRange(first.Count, 3, 4);
        Assert.All(first, s => Assert.Equal(("star", 100f), (s.Spawn.Enemy.Sprite, s.Spawn.Speed)));
        // Still the first pass through the table: no speed-up yet.
        var second = seen.Where(s => s.Wave == 2).ToList();
        Assert.NotEmpty(second);
        // A rock has scale 2, so 200 × 2 = 400; a star has scale 1 and keeps 200.
        Assert.All(second, s => Assert.Equal(s.Spawn.Enemy.Sprite == "rock" ? 400f : 200f, s.Spawn.Speed));
        Assert.All(seen, s => Assert.InRange(s.Spawn.Lane, 0, 4));
    }

    [Fact]
    public void The_same_seed_gives_the_same_play_and_another_seed_another()
    {
        // Reduces a play to text such as 1@3,2@0, enemy id and lane in spawn order.
        static string Trace(List<(int Wave, float Time, WaveDirector.Spawn Spawn)> seen) =>
            string.Join(",", seen.Select(s => s.Spawn.Enemy.Id + "@" + s.Spawn.Lane));

        Assert.Equal(Trace(Run(Director(42), 6)), Trace(Run(Director(42), 6)));
        Assert.NotEqual(Trace(Run(Director(42), 6)), Trace(Run(Director(43), 6)));
    }

    [Fact]
    public void An_empty_wave_table_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => new WaveDirector([], new EnemyConfigTable(), 5, 1));
    }

    private sealed class BytesLoader(byte[] bytes) : IGameConfigLoader
    {
        public byte[]? Load(string tableName) => bytes;

        public Task<byte[]?> LoadAsync(string tableName) => Task.FromResult<byte[]?>(bytes);
    }
}
