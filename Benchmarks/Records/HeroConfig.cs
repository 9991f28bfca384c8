/*
 * Holds one config record that can be filled by column name from a table row or by position from a
 * binary stream, and written back to that stream. The binary form carries no field names, so Pack
 * and the BinaryReader overload of Unpack must list the same fields with the same types in the
 * same order. Value equality lets the benchmarks compare what different readers return.
 */
using MemoryPack;
using MessagePack;
using Tovu.Core;

namespace Tovu.Benchmarks;

/// <summary>
/// A config record as hotfix code would declare it, carrying the attributes of both peer serializers so that
/// every contender reads the same records. Its binary layout is the order of <see cref="Unpack(BinaryReader)"/>.
/// </summary>
[MessagePackObject]
[MemoryPackable]
public partial class HeroConfig : IGameConfig, IEquatable<HeroConfig>
{
    /// <summary>
    /// MessagePack stores the record as an array indexed by these keys, so renumbering them changes
    /// its bytes.
    /// </summary>
    [Key(0)]
    public int Id { get; set; }

    [Key(1)]
    public string Name { get; set; } = string.Empty;

    [Key(2)]
    public int Level { get; set; }

    [Key(3)]
    public float Attack { get; set; }

    [Key(4)]
    public double Speed { get; set; }

    [Key(5)]
    public long Exp { get; set; }

    [Key(6)]
    public bool IsBoss { get; set; }

    [Key(7)]
    public byte Quality { get; set; }

    [Key(8)]
    public List<int> Skills { get; set; } = [];

    [Key(9)]
    public string Desc { get; set; } = string.Empty;

    /// <summary>
    /// Cells are looked up by property name, so column order does not matter but renaming a
    /// property changes the column it reads.
    /// </summary>
    public void Unpack(DataRow dataRow)
    {
        Id = dataRow.Get<int>(nameof(Id));
        Name = dataRow.GetString(nameof(Name));
        Level = dataRow.Get<int>(nameof(Level));
        Attack = dataRow.Get<float>(nameof(Attack));
        Speed = dataRow.Get<double>(nameof(Speed));
        Exp = dataRow.Get<long>(nameof(Exp));
        IsBoss = dataRow.Get<bool>(nameof(IsBoss));
        Quality = dataRow.Get<byte>(nameof(Quality));
        Skills = dataRow.GetList<int>(nameof(Skills));
        Desc = dataRow.GetString(nameof(Desc));
    }

    public void Unpack(BinaryReader reader)
    {
        Id = reader.Read<int>();
        Name = reader.Read<string>();
        Level = reader.Read<int>();
        Attack = reader.Read<float>();
        Speed = reader.Read<double>();
        Exp = reader.Read<long>();
        IsBoss = reader.Read<bool>();
        Quality = reader.Read<byte>();
        Skills = reader.ReadList<int>();
        Desc = reader.Read<string>();
    }

    /// <summary>The tool side: the same fields in the same order.</summary>
    public void Pack(BinaryWriter writer)
    {
        // A field added here must also be added at the same place in the reader, or later fields
        // are read from the wrong bytes.
        writer.Write<int>(Id);
        writer.Write<string>(Name);
        writer.Write<int>(Level);
        writer.Write<float>(Attack);
        writer.Write<double>(Speed);
        writer.Write<long>(Exp);
        writer.Write<bool>(IsBoss);
        writer.Write<byte>(Quality);
        writer.WriteList<int>(Skills);
        writer.Write<string>(Desc);
    }

    /// <summary>
    /// Equals on float and double treats NaN as equal to NaN, unlike ==. Skills must match in order
    /// and length.
    /// </summary>
    public bool Equals(HeroConfig? other) => other is not null && Id == other.Id && Name == other.Name && Level == other.Level
        && Attack.Equals(other.Attack) && Speed.Equals(other.Speed) && Exp == other.Exp && IsBoss == other.IsBoss
        && Quality == other.Quality && Skills.SequenceEqual(other.Skills) && Desc == other.Desc;

    public override bool Equals(object? obj) => Equals(obj as HeroConfig);

    /// <summary>
    /// Equal records have equal ids, so the id alone meets the hash contract; changing Id while the
    /// record is a hash key makes it unfindable.
    /// </summary>
    public override int GetHashCode() => Id;
}
