/*
 * Feeds small hand-written CSV texts to one parser and checks the resulting table's field list,
 * its rows of cells and the errors logged on the way. The cases pin a dialect of its own: quotes
 * toggle and are dropped, empty lines are skipped, and a cell cannot run past its line feed. Input
 * given as UTF-8 bytes has to yield the same table as its decoded text. A log capture spans each
 * test, so that messages about unclosed quotes can be counted.
 */
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Data;

[Collection(GlobalStateCollection.Name)]
public sealed class CsvDataParserTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly CsvDataParser _parser = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Compares the whole message, so other errors caught by the capture do not change the count.
    /// </summary>
    private int FormatErrors() => _log.Texts(ELogLevel.Error).Count(t => t == "Csv line format error");

    private static List<List<string>> Rows(DataTable table) => table.DataRows.Select(r => r.Values).ToList();

    [Theory]
    [InlineData("")]
    [InlineData("\n\n\n")]
    public void Empty_file_gives_no_fields_and_no_rows(string csv)
    {
        var table = _parser.Parse(csv);
        Assert.Empty(table.Fileds);
        Assert.Empty(table.DataRows);
    }

    [Fact]
    public void Header_only_gives_fields_and_no_rows()
    {
        var table = _parser.Parse("id,name,lv\n");
        Assert.Equal(["id", "name", "lv"], table.Fileds);
        Assert.Empty(table.DataRows);
    }

    [Fact]
    public void Line_feed_and_CRLF_parse_the_same_except_for_blank_lines()
    {
        var lf = _parser.Parse("id,name\n1,a\n\n2,b\n");
        var crlf = _parser.Parse("id,name\r\n1,a\r\n\r\n2,b\r\n");

        Assert.Equal(lf.Fileds, crlf.Fileds);
        Assert.Equal([["1", "a"], ["2", "b"]], Rows(lf));
        // The blank CRLF line still holds a carriage return, so it is not skipped as empty:
        // trimming leaves nothing and it becomes a row with no cells.
        Assert.Equal([["1", "a"], [], ["2", "b"]], Rows(crlf));
    }

    [Theory]
    [InlineData("a,\"b,c\",d", new[] { "a", "b,c", "d" })]
    [InlineData("\"x\"\"y\"", new[] { "xy" })]
    [InlineData("a\t,b", new[] { "a", "b" })]
    [InlineData("\"a\tb\",c", new[] { "a\tb", "c" })]
    [InlineData("a,b,", new[] { "a", "b", "" })]
    [InlineData("  a , b \t", new[] { "a ", " b" })]
    [InlineData("ab\"c,d\"e,f", new[] { "abc,de", "f" })]
    [InlineData(",", new[] { "", "" })]
    [InlineData("中文,\"日本語\"", new[] { "中文", "日本語" })]
    public void Dialect_cases_split_into_the_expected_cells(string line, string[] cells)
    {
        // The line goes under a one-field header, so a row may have more cells than there are
        // fields. Trimming works on the line, not the cell: "  a , b \t" keeps the blanks next to
        // its comma and gives "a " and " b". A doubled quote is two toggles, not an escaped quote,
        // so "x""y" gives xy.
        var table = _parser.Parse("h\n" + line + "\n");
        Assert.Equal(cells, Assert.Single(table.DataRows).Values);
        Assert.Equal(0, FormatErrors());
    }

    [Fact]
    public void Unclosed_quote_is_logged_and_keeps_what_was_read()
    {
        // The open quote ends with its line. Were it carried over, "2,b" would be swallowed into
        // the first cell.
        var table = _parser.Parse("id,name\n\"x\n2,b\n");

        Assert.Equal([["x"], ["2", "b"]], Rows(table));
        Assert.Equal(1, FormatErrors());
    }

    [Fact]
    public void Unclosed_quote_in_the_header_is_logged_too()
    {
        // The comma after the open quote is text, hence two fields and not three.
        var table = _parser.Parse("id,\"na,me\n1,2");
        Assert.Equal(["id", "na,me"], table.Fileds);
        Assert.Equal(1, FormatErrors());
    }

    [Fact]
    public void Rows_share_the_tables_field_list()
    {
        var table = _parser.Parse("id,name\n1,a\n2,b");
        Assert.All(table.DataRows, r => Assert.Same(table.Fileds, r.Fields));
    }

    [Fact]
    public void Bytes_are_utf8_and_a_leading_mark_stays_in_the_first_field()
    {
        var table = _parser.Parse([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("id,名前\n1,勇者\n")]);

        // The three mark bytes decode to U+FEFF, which becomes part of the first name, so looking
        // up plain "id" finds nothing.
        Assert.Equal("\uFEFFid", table.Fileds[0]);
        Assert.Equal("勇者", table.DataRows[0].GetString("名前"));
        Assert.Equal(-1, table.DataRows[0].GetFieldIndex("id"));
    }

    [Theory]
    [InlineData("id,name\n1,勇者\n")]
    [InlineData("EFBBBF69642C610A312C62")]
    [InlineData("69640A E4 2C 22 B8 AD 22 0A")]         // broken sequence cut by a comma, then a quoted stretch
    [InlineData("69640A E4 22 B8 AD 22 2C 09 FF 20 0D 0A")] // quote and tab inside broken sequences
    [InlineData("69640A 22 E4 B8 0A 41")]                // unclosed quote, truncated sequence before the line feed
    public void Bytes_parse_exactly_like_their_decoded_text(string input)
    {
        // A comma marks the input as plain text; anything else is read as hex. A hex case must
        // therefore write its commas as 2C.
        var bytes = input.Contains(',') ? Encoding.UTF8.GetBytes(input) : Convert.FromHexString(input.Replace(" ", ""));

        var fromBytes = _parser.Parse(bytes);
        var fromText = _parser.Parse(Encoding.UTF8.GetString(bytes));

        Assert.Equal(fromText.Fileds, fromBytes.Fileds);
        Assert.Equal(Rows(fromText), Rows(fromBytes));
    }

    [Fact]
    public void A_wide_header_does_not_size_short_rows()
    {
        var csv = new string(',', 100_000) + "\nx\ny,z\n";

        foreach (var table in new[] { _parser.Parse(csv), _parser.Parse(Encoding.UTF8.GetBytes(csv)) })
        {
            Assert.Equal(100_001, table.Fileds.Count);
            Assert.Equal([["x"], ["y", "z"]], Rows(table));
            // Four is the capacity a List takes on its first Add. Rows sized from the header would
            // each reserve 100,001 slots.
            Assert.All(table.DataRows, r => Assert.True(r.Values.Capacity <= 4, $"capacity {r.Values.Capacity}"));
        }
    }

    [Fact]
    public void Long_table_parses_every_row()
    {
        var csv = new StringBuilder("id,name,\"desc\"\n");
        for (var i = 0; i < 20000; i++)
        {
            // Even rows end in CRLF with a quoted comma, odd rows in a bare line feed, so the last
            // two rows cover both forms.
            csv.Append(i).Append(",n").Append(i).Append(i % 2 == 0 ? ",\"a,b\"\r\n" : ",plain\n");
        }

        var table = _parser.Parse(csv.ToString());

        Assert.Equal(20000, table.DataRows.Count);
        Assert.Equal(["19998", "n19998", "a,b"], table.DataRows[19998].Values);
        Assert.Equal(["19999", "n19999", "plain"], table.DataRows[19999].Values);
    }
}
