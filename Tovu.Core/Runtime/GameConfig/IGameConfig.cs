namespace Tovu.Core;

/// <summary>A configuration record that fills itself from a table row or from the binary format.</summary>
public interface IGameConfig
{
    /// <summary>Fills the record from one CSV data row.</summary>
    void Unpack(DataRow dataRow);

    /// <summary>Reads the record's fields, in its own fixed order, from the reader's position.</summary>
    void Unpack(BinaryReader reader);
}
