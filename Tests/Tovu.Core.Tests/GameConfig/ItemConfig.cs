/*
 * Converts one item between its fields and two stored forms: CSV cells found by column name, and a
 * binary stream read purely by position.
 */
namespace Tovu.Core.Tests.GameConfig;

/// <summary>A record as hotfix code would write one: keyed by id, filled from CSV or binary.</summary>
public sealed class ItemConfig : IGameConfigT1<int>
{
    public int Id;
    public string Name = "";
    public double Price;
    public List<string> Tags = [];

    public int GetKey() => Id;

    public void Unpack(DataRow dataRow)
    {
        Id = dataRow.Get<int>("id");
        Name = dataRow.GetString("name");
        Price = dataRow.Get<double>("price");
        Tags = dataRow.GetList<string>("tags");
    }

    public void Unpack(BinaryReader reader)
    {
        Id = reader.Read<int>();
        Name = reader.Read<string>();
        Price = reader.Read<double>();
        Tags = reader.ReadList<string>();
    }

    /// <summary>
    /// Writes id, name, price, tags in the order the binary Unpack reads them; change both
    /// together.
    /// </summary>
    public void Pack(BinaryWriter writer)
    {
        writer.Write<int>(Id);
        writer.Write<string>(Name);
        writer.Write<double>(Price);
        writer.WriteList(Tags);
    }
}
