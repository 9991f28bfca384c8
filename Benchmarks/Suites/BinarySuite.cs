/*
 * Measures how fast the same list of config records is read back from four byte arrays. Setup
 * builds the records, serializes them once per format, prints the sizes and then runs each reader
 * once through Verify, so a reader that returns different data stops the run before timing. The
 * benchmark methods then only deserialize from those prepared arrays. HandWritten reads the same
 * bytes as Ours, which ties it to the layout written by WriteOurs and HeroConfig.Pack.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using MemoryPack;
using Tovu.Core;
using MessagePackSerializer = MessagePack.MessagePackSerializer;

namespace Tovu.Benchmarks;

/// <summary>
/// 100,000 config records (numbers, a flag, a list of three skill ids, two Chinese texts) read back from the
/// binary config format, and the same records from MessagePack and MemoryPack bytes. The limit is a
/// hand-written <see cref="BinaryReader"/> loop over our bytes.
/// </summary>
[BenchmarkCategory("Binary")]
public class BinarySuite : IThroughputSuite
{
    private const int Records = 100_000;

    private List<HeroConfig> _records = [];
    private byte[] _ours = [];
    private byte[] _messagePack = [];
    private byte[] _memoryPack = [];
    private byte[] _memoryPackUtf16 = [];

    public long BytesPerInvocation => 0;

    public long ItemsPerInvocation => Records;

    public string ItemName => "records";

    [GlobalSetup]
    public void Setup()
    {
        // The records must exist before the four serialize calls, and they stay in the field as
        // the reference for Verify.
        _records = MakeRecords();
        _ours = WriteOurs(_records);
        _messagePack = MessagePackSerializer.Serialize(_records);
        _memoryPack = MemoryPackSerializer.Serialize(_records);
        _memoryPackUtf16 = MemoryPackSerializer.Serialize(_records, MemoryPackSerializerOptions.Utf16);
        Console.WriteLine($"// bytes: ours {_ours.Length}, MessagePack {_messagePack.Length}, MemoryPack {_memoryPack.Length}, "
            + $"MemoryPack UTF-16 {_memoryPackUtf16.Length}");
        Verify();
    }

    /// <summary>
    /// A new parser is made per call, so its construction is part of the measured time.
    /// </summary>
    [Benchmark(Description = "BinaryGameConfigParser.Parse"), Contender(EContender.Ours)]
    public List<HeroConfig> Ours() => new BinaryGameConfigParser().Parse<HeroConfig>(_ours);

    [Benchmark(Description = "MessagePack-CSharp"), Contender(EContender.Peer)]
    public List<HeroConfig> MessagePack() => MessagePackSerializer.Deserialize<List<HeroConfig>>(_messagePack);

    [Benchmark(Description = "MemoryPack"), Contender(EContender.Peer)]
    public List<HeroConfig> MemoryPack() => MemoryPackSerializer.Deserialize<List<HeroConfig>>(_memoryPack)!;

    // Texts as UTF-16 (MemoryPack's default is UTF-8, as in our format): no transcoding, but more bytes.
    [Benchmark(Description = "MemoryPack, UTF-16 texts"), Contender(EContender.Peer)]
    public List<HeroConfig> MemoryPackUtf16() => MemoryPackSerializer.Deserialize<List<HeroConfig>>(_memoryPackUtf16)!;

    /// <summary>
    /// Spells out each field read in the order of HeroConfig.Pack, so a change to the layout must
    /// be repeated here or Verify fails.
    /// </summary>
    [Benchmark(Description = "hand-written BinaryReader loop"), Contender(EContender.Limit)]
    public List<HeroConfig> HandWritten()
    {
        using var reader = new BinaryReader(new MemoryStream(_ours, writable: false), Encoding.UTF8);
        // Matches the unsigned record count that WriteOurs puts before the first record.
        var count = reader.ReadUInt32();
        // Sizing the list from the count avoids regrowing it while records are added.
        var list = new List<HeroConfig>((int)count);
        for (var i = 0; i < count; i++)
        {
            var record = new HeroConfig
            {
                Id = reader.ReadInt32(),
                Name = reader.ReadString(),
                Level = reader.ReadInt32(),
                Attack = reader.ReadSingle(),
                Speed = reader.ReadDouble(),
                Exp = reader.ReadInt64(),
                IsBoss = reader.ReadBoolean(),
                Quality = reader.ReadByte(),
            };
            // A list is stored as its length followed by that many ints, so three skills take 4 +
            // 3 * 4 = 16 bytes.
            var skills = reader.ReadInt32();
            var list2 = new List<int>(skills);
            for (var k = 0; k < skills; k++)
            {
                list2.Add(reader.ReadInt32());
            }

            record.Skills = list2;
            record.Desc = reader.ReadString();
            list.Add(record);
        }

        return list;
    }

    private void Verify()
    {
        foreach (var (name, read) in new (string, Func<List<HeroConfig>>)[]
                 {
                     ("BinaryGameConfigParser", Ours), ("MessagePack", MessagePack), ("MemoryPack", MemoryPack), ("MemoryPack UTF-16", MemoryPackUtf16),
                     ("BinaryReader loop", HandWritten),
                 })
        {
            // SequenceEqual goes through HeroConfig.Equals, so records are compared field by field
            // and in order, and a missing or extra record also fails.
            Check.That(read().SequenceEqual(_records), "Binary", name, "read back other records");
        }
    }

    /// <summary>
    /// Layout is a uint count followed by the packed records with nothing between them.
    /// </summary>
    private static byte[] WriteOurs(List<HeroConfig> records)
    {
        var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken, while leaveOpen keeps the
        // stream itself open.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write((uint)records.Count);
            foreach (var record in records)
            {
                record.Pack(writer);
            }
        }

        return stream.ToArray();
    }

    private static List<HeroConfig> MakeRecords()
    {
        // The fixed seed gives the same records on each run. Values are drawn in the order the
        // initializers are written, so reordering them changes the data.
        var random = new Random(54);
        var names = new[] { "火焰剑士", "冰霜法师", "暗影刺客", "圣光牧师", "Stone Golem", "风之游侠" };
        var records = new List<HeroConfig>(Records);
        for (var i = 0; i < Records; i++)
        {
            // Upper bounds of Next are exclusive: Quality runs from 1 to 5 and Attack from 1.0 to
            // 999.8. Record 7 gets Id 100007, the second name with 7 appended, and IsBoss true
            // because 7 % 7 is 0.
            records.Add(new HeroConfig
            {
                Id = 100000 + i,
                Name = names[i % names.Length] + i,
                Level = random.Next(1, 100),
                Attack = random.Next(10, 9999) / 10f,
                Speed = random.NextDouble() * 10,
                Exp = random.NextInt64(1, 10_000_000_000),
                IsBoss = i % 7 == 0,
                Quality = (byte)random.Next(1, 6),
                Skills = [random.Next(1000, 1999), random.Next(1000, 1999), random.Next(1000, 1999)],
                Desc = $"造成{random.Next(100, 999)}点伤害，持续{random.Next(1, 9)}秒",
            });
        }

        return records;
    }
}
