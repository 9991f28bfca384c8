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

        // Cells end at commas outside quotes. A cell without quotes or tabs is a plain slice, made into its text
        // at once; only the others are decoded and stripped of their quotes and tabs.
        var quote = T.CreateTruncating(Quote);
        var comma = T.CreateTruncating(Comma);
        var tab = T.CreateTruncating(Tab);
        // A line cannot hold more cells than it has characters plus one: a hostile header of a million
        // commas must not size every short row after it.
        var cells = new List<string>(Math.Clamp(expectedCells, 1, line.Length + 1));
        var start = 0;
        var position = 0;
        var plain = true;
        var state = EPaseLineState.Normal;
        while (true)
        {
            var rest = line[position..];
            var at = state == EPaseLineState.Quota ? rest.IndexOf(quote) : rest.IndexOfAny(quote, comma, tab);
            if (at < 0)
            {
                break;
            }

            position += at;
            var c = line[position];
            if (c == quote)
            {
                state = state == EPaseLineState.Normal ? EPaseLineState.Quota : EPaseLineState.Normal;
                plain = false;
            }
            else if (c == comma)
            {
                cells.Add(plain ? ToCell(line[start..position]) : ToStrippedCell(line[start..position], ref scratch));
                start = position + 1;
                plain = true;
            }
            else
            {
                plain = false;
            }
            position++;
        }

        if (state == EPaseLineState.Quota)
        {
            Log.Error("Csv line format error");
        }
        cells.Add(plain ? ToCell(line[start..]) : ToStrippedCell(line[start..], ref scratch));
        return cells;
    }

    private static string ToStrippedCell<T>(ReadOnlySpan<T> cell, ref Scratch scratch) where T : unmanaged
    {
        if (typeof(T) == typeof(char))
        {
            return StripCell(MemoryMarshal.Cast<T, char>(cell), ref scratch.Cell);
        }

        // Decoded before the quotes and tabs go, so that invalid bytes around them turn into replacement characters
        // exactly as in the decoded text; the cell's ends are ASCII commas, so decoding it alone changes nothing.
        var bytes = MemoryMarshal.Cast<T, byte>(cell);
        var chars = Scratch.Ensure(ref scratch.Line, Encoding.UTF8.GetMaxCharCount(bytes.Length));
        var length = Encoding.UTF8.GetChars(bytes, chars);
        return StripCell(chars.AsSpan(0, length), ref scratch.Cell);
    }

    // One cell that starts outside quotes: quotes toggle the quoted stretch and are dropped, tabs outside it too.
    private static string StripCell(ReadOnlySpan<char> cell, ref char[]? cellBuffer)
    {
        var buffer = Scratch.Ensure(ref cellBuffer, cell.Length);
        var length = 0;
        var state = EPaseLineState.Normal;
        while (true)
        {
            var at = state == EPaseLineState.Quota ? cell.IndexOf(Quote) : cell.IndexOfAny(Quote, Tab);
            var run = at < 0 ? cell : cell[..at];
            run.CopyTo(buffer.AsSpan(length));
            length += run.Length;
            if (at < 0)
            {
                return new string(buffer, 0, length);
            }

            if (cell[at] == Quote)
            {
                state = state == EPaseLineState.Normal ? EPaseLineState.Quota : EPaseLineState.Normal;
            }
            cell = cell[(at + 1)..];
        }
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
