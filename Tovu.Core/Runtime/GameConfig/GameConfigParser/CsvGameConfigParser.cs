namespace Tovu.Core;

/// <summary>Records from a CSV table: one record per data row, filled by its <c>Unpack(DataRow)</c>.</summary>
public class CsvGameConfigParser : IGameConfigParser
{
    /// <inheritdoc/>
    public List<ConfigT> Parse<ConfigT>(byte[] data) where ConfigT : IGameConfig, new()
    {
        var table = new CsvDataParser().Parse(data);
        var list = new List<ConfigT>(table.DataRows.Count);
        foreach (var row in table.DataRows)
        {
            var config = new ConfigT();
            config.Unpack(row);
            list.Add(config);
        }
        return list;
    }
}
