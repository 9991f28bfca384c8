using System.Buffers;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// The CSV dialect of config tables: one header line, then one row per non-empty line; lines trimmed of
/// carriage returns, blanks and tabs; commas split cells; double quotes open and close quoted stretches that
/// may hold commas and tabs; tabs outside quotes are dropped. An unclosed quote is logged as
/// "Csv line format error" and the text read so far becomes the last cell.
/// </summary>
/// <remarks>
/// A hot path at game start: the input is walked once as spans, and the only allocations are the cell texts,
/// their lists and the rows.
/// </remarks>
public class CsvDataParser : IDataParser
{
    private static readonly char[] _splitChars = ['\r', ' ', '\t'];
    private static readonly SearchValues<char> _specialChars = SearchValues.Create("\"\t");

    private enum EPaseLineState
    {
        Normal = 0,
        Quota = 1,
    }

    /// <inheritdoc/>
    public DataTable Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A leading byte-order mark is kept: it becomes part of the first field name, as in the text form.
        return Parse(Encoding.UTF8.GetString(data));
    }

    /// <inheritdoc/>
    public DataTable Parse(string csvData)
    {
        ArgumentNullException.ThrowIfNull(csvData);
        var table = new DataTable();
        char[]? buffer = null;
        try
        {
            var rest = csvData.AsSpan();
            var header = true;
            while (!rest.IsEmpty)
            {
                var end = rest.IndexOf('\n');
                var piece = end < 0 ? rest : rest[..end];
                rest = end < 0 ? default : rest[(end + 1)..];
                if (piece.IsEmpty)
                {
                    continue;
                }

                var cells = ParseLine(piece.Trim(_splitChars), ref buffer, header ? 4 : table.Fileds.Count);
                if (header)
                {
                    table.Fileds.AddRange(cells);
                    header = false;
                }
                else
                {
                    table.DataRows.Add(new DataRow { Fields = table.Fileds, Values = cells });
                }
            }
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
        return table;
    }

    private static List<string> ParseLine(ReadOnlySpan<char> line, ref char[]? buffer, int expectedCells)
    {
        if (line.IsEmpty)
        {
            return [];
        }

        var cells = new List<string>(Math.Max(expectedCells, 1));
        if (!line.ContainsAny(_specialChars))
        {
            // No quotes and no tabs: every cell is a plain slice between commas.
            while (true)
            {
                var comma = line.IndexOf(',');
                if (comma < 0)
                {
                    cells.Add(line.ToString());
                    return cells;
                }
                cells.Add(line[..comma].ToString());
                line = line[(comma + 1)..];
            }
        }

        if (buffer is null || buffer.Length < line.Length)
        {
            if (buffer is not null)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
            buffer = ArrayPool<char>.Shared.Rent(line.Length);
        }

        var length = 0;
        var state = EPaseLineState.Normal;
        foreach (var c in line)
        {
            if (state == EPaseLineState.Normal)
            {
                switch (c)
                {
                    case '\t':
                        break;
                    case '"':
                        state = EPaseLineState.Quota;
                        break;
                    case ',':
                        cells.Add(new string(buffer, 0, length));
                        length = 0;
                        break;
                    default:
                        buffer[length++] = c;
                        break;
                }
            }
            else if (c == '"')
            {
                state = EPaseLineState.Normal;
            }
            else
            {
                buffer[length++] = c;
            }
        }

        if (state == EPaseLineState.Quota)
        {
            Log.Error("Csv line format error");
        }
        cells.Add(new string(buffer, 0, length));
        return cells;
    }
}
