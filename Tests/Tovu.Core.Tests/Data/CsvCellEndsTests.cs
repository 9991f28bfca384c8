using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Data;

// Cell ends are found several characters at a time: lines of every length around those stretches, with commas,
// quotes and tabs on either side of their edges, must split exactly as the dialect reads one character at a time.
[Collection(GlobalStateCollection.Name)]
public sealed class CsvCellEndsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData(21, 1, 20)]
    [InlineData(22, 14, 50)]
    [InlineData(23, 60, 120)]
    public void Lines_split_as_read_one_character_at_a_time(int seed, int minLength, int maxLength)
    {
        var random = new Random(seed);
        var parser = new CsvDataParser();
        for (var round = 0; round < 3000; round++)
        {
            var text = new StringBuilder();
            var lines = random.Next(1, 4);
            for (var l = 0; l < lines; l++)
            {
                var length = random.Next(minLength, maxLength + 1);
                for (var i = 0; i < length; i++)
                {
                    text.Append(_chars[random.Next(_chars.Length)]);
                }
                text.Append('\n');
            }

            var csv = text.ToString();
            var expected = Reference(csv);
            var errorsBefore = FormatErrors();
            foreach (var table in new[] { parser.Parse(csv), parser.Parse(Encoding.UTF8.GetBytes(csv)) })
            {
                var rows = new List<List<string>> { table.Fileds };
                rows.AddRange(table.DataRows.Select(r => r.Values));
                Assert.True(expected.Rows.Count == rows.Count, Escape(csv));
                for (var r = 0; r < rows.Count; r++)
                {
                    Assert.True(expected.Rows[r].SequenceEqual(rows[r]), $"{Escape(csv)}, line {r}");
                }
            }
            Assert.Equal(2 * expected.Unclosed, FormatErrors() - errorsBefore);
        }
    }

    // Mostly plain text, so that cells of many lengths cross the edges.
    private static readonly char[] _chars = ['a', 'b', '1', '中', ' ', ',', ',', '"', '\t', '\r'];

    private int FormatErrors() => _log.Texts(ELogLevel.Error).Count(t => t == "Csv line format error");

    // The dialect one character at a time: blank pieces skipped, lines trimmed of carriage returns, blanks and
    // tabs, commas outside quotes end cells, quotes toggle and are dropped, tabs outside quotes are dropped.
    private static (List<List<string>> Rows, int Unclosed) Reference(string csv)
    {
        var rows = new List<List<string>>();
        var unclosed = 0;
        foreach (var piece in csv.Split('\n'))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            var line = piece.Trim('\r', ' ', '\t');
            var cells = new List<string>();
            rows.Add(cells);
            if (line.Length == 0)
            {
                continue;
            }

            var cell = new StringBuilder();
            var quoted = false;
            foreach (var c in line)
            {
                if (c == '"')
                {
                    quoted = !quoted;
                }
                else if (!quoted && c == ',')
                {
                    cells.Add(cell.ToString());
                    cell.Clear();
                }
                else if (quoted || c != '\t')
                {
                    cell.Append(c);
                }
            }
            cells.Add(cell.ToString());
            unclosed += quoted ? 1 : 0;
        }
        return (rows, unclosed);
    }

    private static string Escape(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\t", "\\t");
}
