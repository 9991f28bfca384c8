using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>One wave, from the CSV table "Config/Wave": how long it lasts, how often and how fast things fall, and which.</summary>
public sealed class WaveConfig : IGameConfigT1<int>
{
    /// <summary>Wave number, from 1.</summary>
    public int Id { get; set; }

    /// <summary>Seconds the wave lasts.</summary>
    public float Duration { get; set; }

    /// <summary>Seconds between two falling things.</summary>
    public float SpawnInterval { get; set; }

    /// <summary>Fall speed in canvas units per second.</summary>
    public float Speed { get; set; }

    /// <summary>Ids of the enemy kinds that fall in this wave.</summary>
    public List<int> Enemies { get; set; } = [];

    /// <summary>Text key of the wave's banner.</summary>
    public string Name { get; set; } = "";

    /// <inheritdoc />
    public int GetKey() => Id;

    /// <inheritdoc />
    public void Unpack(DataRow dataRow)
    {
        Id = dataRow.Get<int>("Id");
        Duration = dataRow.Get<float>("Duration");
        SpawnInterval = dataRow.Get<float>("SpawnInterval");
        Speed = dataRow.Get<float>("Speed");
        Enemies = dataRow.GetList<int>("Enemies");
        Name = dataRow.GetString("Name");
    }

    /// <inheritdoc />
    public void Unpack(BinaryReader reader)
    {
        Id = reader.Read<int>();
        Duration = reader.Read<float>();
        SpawnInterval = reader.Read<float>();
        Speed = reader.Read<float>();
        Enemies = reader.ReadList<int>();
        Name = reader.Read<string>();
    }
}
