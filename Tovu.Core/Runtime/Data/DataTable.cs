namespace Tovu.Core;

/// <summary>A parsed table: the field names in column order and one <see cref="DataRow"/> per data line.</summary>
public class DataTable
{
    /// <summary>The field names in column order; shared by the rows the parser makes.</summary>
    public List<string> Fileds { get; } = [];

    /// <summary>The rows in file order.</summary>
    public List<DataRow> DataRows { get; } = [];

    /// <summary>
    /// Removes the first field named <paramref name="field"/> and its value from every row. An unknown field is
    /// logged as a warning and changes nothing; a row too short to hold a value there keeps its values.
    /// </summary>
    public void RemoveField(string field)
    {
        var index = Fileds.IndexOf(field);
        if (index < 0)
        {
            Log.Warning("Invalid Field: " + field);
            return;
        }

        Fileds.RemoveAt(index);
        foreach (var row in DataRows)
        {
            // A short row has nothing at this column; failing here would leave the table half changed.
            if (index < row.Values.Count)
            {
                row.Values.RemoveAt(index);
            }
        }
    }

    /// <summary>
    /// Appends the field <paramref name="field"/> and <paramref name="data"/>[i] to row i. With a count that
    /// differs from the number of rows the error "Invalid Data Count" is logged; the field name stays, no
    /// values are added.
    /// </summary>
    public void AddColumn(string field, List<string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Fileds.Add(field);
        if (data.Count != DataRows.Count)
        {
            Log.Error("Invalid Data Count");
            return;
        }

        for (var i = 0; i < DataRows.Count; i++)
        {
            DataRows[i].Values.Add(data[i]);
        }
    }
}
