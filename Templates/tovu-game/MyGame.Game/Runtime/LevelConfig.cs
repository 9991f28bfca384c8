using Tovu.Core;

namespace MyGame;

/// <summary>One row of the "Config/Levels" table.</summary>
public sealed class LevelConfig : IGameConfigT1<int>
{
    /// <summary>The level number, the table's key.</summary>
    public int Id { get; private set; }

    /// <summary>The level's name.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Points a click is worth on this level.</summary>
    public int Points { get; private set; }

    /// <inheritdoc />
    public int GetKey() => Id;

    /// <inheritdoc />
    public void Unpack(DataRow dataRow)
    {
        Id = dataRow.Get<int>("Id");
        Name = dataRow.GetString("Name");
        Points = dataRow.Get<int>("Points");
    }

    /// <inheritdoc />
    public void Unpack(BinaryReader reader)
    {
        Id = reader.ReadInt32();
        Name = reader.ReadString();
        Points = reader.ReadInt32();
    }
}
