namespace Tovu.Core;

/// <summary>Turns the bytes or the text of a table file into a new <see cref="DataTable"/>.</summary>
public interface IDataParser
{
    /// <summary>Parses UTF-8 bytes.</summary>
    DataTable Parse(byte[] data);

    /// <summary>Parses a text.</summary>
    DataTable Parse(string csvData);
}
