using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// The CSV dialect of config tables: one header line, then one row per non-empty line; lines trimmed of
/// carriage returns, blanks and tabs; commas split cells; double quotes open and close quoted stretches that
/// may hold commas and tabs; tabs outside quotes are dropped. An unclosed quote is logged as
/// "Csv line format error" and the text read so far becomes the last cell.
/// </summary>
/// <remarks>
/// A hot path at game start: the input is walked once as a span (UTF-8 bytes are read as they are, without
/// decoding the whole file first), and the only allocations are the cells, their lists and the rows. All the
/// dialect's special characters are ASCII, so splitting the bytes and decoding each cell gives exactly the
/// cells of the decoded text, a leading byte-order mark included.
/// </remarks>
public class CsvDataParser : IDataParser
{
    private const char Quote = '"';
    private const char Tab = '\t';
    private const char Comma = ',';
    private const char LineFeed = '\n';

    private static readonly char[] _splitChars = ['\r', ' ', '\t'];
    private static readonly byte[] _splitBytes = [(byte)'\r', (byte)' ', (byte)'\t'];

    private enum EPaseLineState
    {
        Normal = 0,
        Quota = 1,
    }

    /// <inheritdoc/>
    public DataTable Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return ParseCore<byte>(data, _splitBytes);
    }

    /// <inheritdoc/>
    public DataTable Parse(string csvData)
    {
        ArgumentNullException.ThrowIfNull(csvData);
        return ParseCore<char>(csvData, _splitChars);
    }

    private static DataTable ParseCore<T>(ReadOnlySpan<T> rest, ReadOnlySpan<T> trim)
        where T : unmanaged, IBinaryInteger<T>
    {
        var table = new DataTable();
        // One vectorised pass sizes the row list, so it never grows by copying on a large table.
        table.DataRows.EnsureCapacity(rest.Count(T.CreateTruncating(LineFeed)));
        var scratch = new Scratch();
        try
        {
            var header = true;
            while (!rest.IsEmpty)
            {
                var end = rest.IndexOf(T.CreateTruncating(LineFeed));
                var piece = end < 0 ? rest : rest[..end];
                rest = end < 0 ? default : rest[(end + 1)..];
                if (piece.IsEmpty)
                {
                    continue;
                }

                var cells = ParseLine(piece.Trim(trim), ref scratch, header ? 4 : table.Fileds.Count);
                if (header)
                {
                    table.Fileds.AddRange(cells);
                    header = false;
                }
                else
                {
                    table.DataRows.Add(new DataRow(table.Fileds, cells));
                }
            }
        }
        finally
        {
            scratch.Return();
        }
        return table;
    }

    private static List<string> ParseLine<T>(ReadOnlySpan<T> line, ref Scratch scratch, int expectedCells)
        where T : unmanaged, IBinaryInteger<T>
    {
        if (line.IsEmpty)
        {
            return [];
        }

        var cells = new List<string>(Math.Max(expectedCells, 1));
        if (!line.ContainsAny(T.CreateTruncating(Quote), T.CreateTruncating(Tab)))
        {
            // No quotes and no tabs: every cell is a plain slice between commas.
            var comma = T.CreateTruncating(Comma);
            while (true)
            {
                var at = line.IndexOf(comma);
                if (at < 0)
                {
                    cells.Add(ToCell(line));
                    return cells;
                }
                cells.Add(ToCell(line[..at]));
                line = line[(at + 1)..];
            }
        }

        if (typeof(T) == typeof(char))
        {
            ParseQuotedLine(MemoryMarshal.Cast<T, char>(line), cells, ref scratch.Cell);
        }
        else
        {
            // Quotes and tabs are dropped from the cells, so decode first: invalid bytes around them must turn
            // into replacement characters exactly as in the decoded text.
            var bytes = MemoryMarshal.Cast<T, byte>(line);
            var chars = Scratch.Ensure(ref scratch.Line, Encoding.UTF8.GetMaxCharCount(bytes.Length));
            var length = Encoding.UTF8.GetChars(bytes, chars);
            ParseQuotedLine(chars.AsSpan(0, length), cells, ref scratch.Cell);
        }
        return cells;
    }

    private static void ParseQuotedLine(ReadOnlySpan<char> line, List<string> cells, ref char[]? cellBuffer)
    {
        var buffer = Scratch.Ensure(ref cellBuffer, line.Length);
        var length = 0;
        var state = EPaseLineState.Normal;
        foreach (var c in line)
        {
            if (state == EPaseLineState.Normal)
            {
                switch (c)
                {
                    case Tab:
                        break;
                    case Quote:
                        state = EPaseLineState.Quota;
                        break;
                    case Comma:
                        cells.Add(new string(buffer, 0, length));
                        length = 0;
                        break;
                    default:
                        buffer[length++] = c;
                        break;
                }
            }
            else if (c == Quote)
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
    }

    private static string ToCell<T>(ReadOnlySpan<T> cell) where T : unmanaged
    {
        return typeof(T) == typeof(char)
            ? new string(MemoryMarshal.Cast<T, char>(cell))
            : Encoding.UTF8.GetString(MemoryMarshal.Cast<T, byte>(cell));
    }

    /// <summary>Pooled buffers of one parse call, for the lines that need more than slicing.</summary>
    private struct Scratch
    {
        public char[]? Line;
        public char[]? Cell;

        public static char[] Ensure(ref char[]? buffer, int length)
        {
            if (buffer is null || buffer.Length < length)
            {
                if (buffer is not null)
                {
                    ArrayPool<char>.Shared.Return(buffer);
                }
                buffer = ArrayPool<char>.Shared.Rent(Math.Max(length, 1));
            }
            return buffer;
        }

        public readonly void Return()
        {
            if (Line is not null)
            {
                ArrayPool<char>.Shared.Return(Line);
            }
            if (Cell is not null)
            {
                ArrayPool<char>.Shared.Return(Cell);
            }
        }
    }
}
