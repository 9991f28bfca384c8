using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// The CSV dialect of config tables: one header line, then one row per non-empty line; lines trimmed of
/// carriage returns, blanks and tabs; commas split cells; double quotes open and close quoted stretches that
/// may hold commas and tabs; tabs outside quotes are dropped. An unclosed quote is logged as
/// "Csv line format error" and the text read so far becomes the last cell.
/// </summary>
/// <remarks>
/// A hot path at game start: UTF-8 bytes are decoded in blocks of whole lines into one pooled buffer (never the
/// whole file at once), each block is walked once as a span, and the only allocations are the cells, their lists
/// and the rows. All the dialect's special characters are ASCII, so decoding block by block gives exactly the
/// cells of the decoded text, a leading byte-order mark included.
/// </remarks>
public class CsvDataParser : IDataParser
{
    private const char Quote = '"';
    private const char Tab = '\t';
    private const char Comma = ',';
    private const char LineFeed = '\n';

    private const int BlockBytes = 64 * 1024;

    // Characters looked at by one vector compare while finding cell ends.
    private const int MaskWidth = 16;

    private enum EPaseLineState
    {
        Normal = 0,
        Quota = 1,
    }

    /// <inheritdoc/>
    public DataTable Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var table = NewTable<byte>(data);
        var scratch = new Scratch();
        try
        {
            var header = true;
            ReadOnlySpan<byte> rest = data;
            while (!rest.IsEmpty)
            {
                // Decoded a block of whole lines at a time: one decoder call per cell or per line costs more than
                // the parse itself, and a block keeps the buffer small however large the table is.
                var end = BlockEnd(rest);
                var chars = Scratch.Ensure(ref scratch.Block, Encoding.UTF8.GetMaxCharCount(end));
                var length = Encoding.UTF8.GetChars(rest[..end], chars);
                ParseLines(table, chars.AsSpan(0, length), ref scratch, ref header);
                rest = rest[end..];
            }
        }
        finally
        {
            scratch.Return();
        }
        return table;
    }

    /// <inheritdoc/>
    public DataTable Parse(string csvData)
    {
        ArgumentNullException.ThrowIfNull(csvData);
        var table = NewTable<char>(csvData);
        var scratch = new Scratch();
        try
        {
            var header = true;
            ParseLines(table, csvData, ref scratch, ref header);
        }
        finally
        {
            scratch.Return();
        }
        return table;
    }

    private static DataTable NewTable<T>(ReadOnlySpan<T> input) where T : unmanaged, IBinaryInteger<T>
    {
        var table = new DataTable();
        // One vectorised pass sizes the row list, so it never grows by copying on a large table.
        table.DataRows.EnsureCapacity(input.Count(T.CreateTruncating(LineFeed)));
        return table;
    }

    // The length of the next block: whole lines up to about BlockBytes, or one longer line. Blocks end just after
    // a line feed, which is ASCII, so decoding block by block gives exactly the decoded text.
    private static int BlockEnd(ReadOnlySpan<byte> rest)
    {
        if (rest.Length <= BlockBytes)
        {
            return rest.Length;
        }

        var last = rest[..BlockBytes].LastIndexOf((byte)LineFeed);
        if (last >= 0)
        {
            return last + 1;
        }

        var next = rest[BlockBytes..].IndexOf((byte)LineFeed);
        return next < 0 ? rest.Length : BlockBytes + next + 1;
    }

    private static void ParseLines(DataTable table, ReadOnlySpan<char> rest, ref Scratch scratch, ref bool header)
    {
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf(LineFeed);
            var piece = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (piece.IsEmpty)
            {
                continue;
            }

            var cells = ParseLine(TrimLine(piece), ref scratch, header ? 4 : table.Fileds.Count);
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

    // Lines are trimmed of carriage returns, blanks and tabs at both ends.
    private static ReadOnlySpan<char> TrimLine(ReadOnlySpan<char> line)
    {
        var start = 0;
        var end = line.Length;
        while (start < end && IsTrimmed(line[start]))
        {
            start++;
        }
        while (end > start && IsTrimmed(line[end - 1]))
        {
            end--;
        }
        return line[start..end];
    }

    private static bool IsTrimmed(char c) => c <= ' ' && (c == ' ' || c == '\r' || c == Tab);

    private static List<string> ParseLine(ReadOnlySpan<char> line, ref Scratch scratch, int expectedCells)
    {
        if (line.IsEmpty)
        {
            return [];
        }

        // Cells end at commas outside quotes. A cell without quotes or tabs is a plain slice, made into its text
        // at once; only the others are stripped of their quotes and tabs.
        // A line cannot hold more cells than it has characters plus one: a hostile header of a million
        // commas must not size every short row after it.
        var cells = new List<string>(Math.Clamp(expectedCells, 1, line.Length + 1));
        var start = 0;
        var plain = true;
        var quotes = 0;
        var quoted = false;
        var chars = MemoryMarshal.Cast<char, ushort>(line);
        var position = 0;
        while (position < line.Length)
        {
            // The special characters of a stretch of the line as bits, one per character: cells are a few
            // characters long, so one vector compare covers several of them and the loop visits only the specials.
            uint specials;
            var at = position;
            if (line.Length >= MaskWidth)
            {
                // The last stretch overlaps the one before it; its bits already seen are dropped.
                at = Math.Min(position, line.Length - MaskWidth);
                specials = SpecialMask(chars, at) & (uint.MaxValue << (position - at));
            }
            else
            {
                specials = SpecialMaskScalar(line);
            }

            while (specials != 0)
            {
                var index = at + BitOperations.TrailingZeroCount(specials);
                specials &= specials - 1;
                var c = line[index];
                if (quoted)
                {
                    // Commas and tabs inside quotes are text.
                    quoted = c != Quote;
                    quotes += quoted ? 0 : 1;
                }
                else if (c == Comma)
                {
                    cells.Add(Cell(line, start, index, plain, quotes, ref scratch));
                    start = index + 1;
                    plain = true;
                    quotes = 0;
                }
                else
                {
                    plain = false;
                    quoted = c == Quote;
                    quotes += quoted ? 1 : 0;
                }
            }
            position = at + MaskWidth;
        }

        if (quoted)
        {
            Log.Error("Csv line format error");
        }
        cells.Add(Cell(line, start, line.Length, plain, quotes, ref scratch));
        return cells;
    }

    // Bit i set when chars[at + i] is a comma, a quote or a tab; MaskWidth characters from at.
    private static uint SpecialMask(ReadOnlySpan<ushort> chars, int at)
    {
        ref var first = ref MemoryMarshal.GetReference(chars);
        if (Vector256.IsHardwareAccelerated)
        {
            var v = Vector256.LoadUnsafe(ref first, (nuint)at);
            return (Vector256.Equals(v, Vector256.Create((ushort)Comma))
                | Vector256.Equals(v, Vector256.Create((ushort)Quote))
                | Vector256.Equals(v, Vector256.Create((ushort)Tab))).ExtractMostSignificantBits();
        }

        var low = Vector128.LoadUnsafe(ref first, (nuint)at);
        var high = Vector128.LoadUnsafe(ref first, (nuint)(at + Vector128<ushort>.Count));
        var lowBits = (Vector128.Equals(low, Vector128.Create((ushort)Comma))
            | Vector128.Equals(low, Vector128.Create((ushort)Quote))
            | Vector128.Equals(low, Vector128.Create((ushort)Tab))).ExtractMostSignificantBits();
        var highBits = (Vector128.Equals(high, Vector128.Create((ushort)Comma))
            | Vector128.Equals(high, Vector128.Create((ushort)Quote))
            | Vector128.Equals(high, Vector128.Create((ushort)Tab))).ExtractMostSignificantBits();
        return lowBits | (highBits << Vector128<ushort>.Count);
    }

    // The same bits for a line shorter than MaskWidth.
    private static uint SpecialMaskScalar(ReadOnlySpan<char> line)
    {
        var bits = 0u;
        for (var i = 0; i < line.Length; i++)
        {
            if (IsSpecial(line[i]))
            {
                bits |= 1u << i;
            }
        }
        return bits;
    }

    private static bool IsSpecial(char c) => c <= Comma && (c == Comma || c == Quote || c == Tab);

    // The cell from start to end (exclusive) of the line, holding that many quotes.
    private static string Cell(ReadOnlySpan<char> line, int start, int end, bool plain, int quotes, ref Scratch scratch)
    {
        if (plain)
        {
            return new string(line[start..end]);
        }
        // The usual quoted cell, one stretch from end to end: its inside is the text as it is.
        if (quotes == 2 && end - start >= 2 && line[start] == Quote && line[end - 1] == Quote)
        {
            return new string(line[(start + 1)..(end - 1)]);
        }
        return StripCell(line[start..end], ref scratch.Cell);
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

    /// <summary>Pooled buffers of one parse call, for the lines that need more than slicing.</summary>
    private struct Scratch
    {
        public char[]? Block;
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
            if (Block is not null)
            {
                ArrayPool<char>.Shared.Return(Block);
            }
            if (Cell is not null)
            {
                ArrayPool<char>.Shared.Return(Cell);
            }
        }
    }
}
