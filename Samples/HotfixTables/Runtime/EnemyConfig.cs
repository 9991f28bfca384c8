using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// One kind of falling thing, from the binary table "Config/Enemy": what it looks like, what catching it gives (points)
/// or costs (damage; negative heals).
/// </summary>
public sealed class EnemyConfig : IGameConfigT1<int>, IPackableConfig
{
    /// <summary>The kind's id, named by the waves.</summary>
    public int Id { get; set; }

    /// <summary>Sprite name in the atlas.</summary>
    public string Sprite { get; set; } = "";

    /// <summary>Points for catching it.</summary>
    public int Points { get; set; }

    /// <summary>Lives lost when caught; negative gives lives.</summary>
    public int Damage { get; set; }

    /// <summary>Factor on the wave's fall speed.</summary>
    public float SpeedScale { get; set; } = 1;

    /// <summary>Relative chance among the wave's kinds.</summary>
    public int Weight { get; set; } = 1;

    /// <inheritdoc />
    public int GetKey() => Id;

    /// <inheritdoc />
    public void Unpack(DataRow dataRow)
    {
        Id = dataRow.Get<int>("Id");
        Sprite = dataRow.GetString("Sprite");
        Points = dataRow.Get<int>("Points");
        Damage = dataRow.Get<int>("Damage");
        SpeedScale = dataRow.Get<float>("SpeedScale");
        Weight = dataRow.Get<int>("Weight");
    }

    /// <inheritdoc />
    public void Unpack(BinaryReader reader)
    {
        Id = reader.Read<int>();
        Sprite = reader.Read<string>();
        Points = reader.Read<int>();
        Damage = reader.Read<int>();
        SpeedScale = reader.Read<float>();
        Weight = reader.Read<int>();
    }

    /// <inheritdoc />
    public void Pack(BinaryWriter writer)
    {
        writer.Write(Id);
        writer.Write<string>(Sprite);
        writer.Write(Points);
        writer.Write(Damage);
        writer.Write(SpeedScale);
        writer.Write(Weight);
    }
}
