/*
 * Parses small tables, then removes or adds a column and checks that the field list and the rows'
 * values stay in step. Rows find a cell by the position of its name in the shared field list, so
 * both must shift together. Misuse is logged, not raised.
 */
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Data;

[Collection(GlobalStateCollection.Name)]
public sealed class DataTableTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private static DataTable Table(string csv) => new CsvDataParser().Parse(csv);

    private List<string> Logged(ELogLevel level) =>
        _log.Texts(level).Where(t => t.StartsWith("Invalid", StringComparison.Ordinal)).ToList();

    [Fact]
    public void RemoveField_drops_the_column_everywhere()
    {
        var table = Table("id,name,lv\n1,a,10\n2,b,20");
        table.RemoveField("name");

        Assert.Equal(["id", "lv"], table.Fileds);
        // With "name" gone, "lv" moves from index 1 + 1 to 1; had only the names been shortened,
        // this would read "b".
        Assert.Equal(20, table.DataRows[1].Get<int>("lv"));
        Assert.Equal(["1", "10"], table.DataRows[0].Values);
    }

    [Fact]
    public void Remove_of_an_unknown_field_warns_and_changes_nothing()
    {
        var table = Table("id,name\n1,a");
        table.RemoveField("lv");

        Assert.Equal(["Invalid Field: lv"], Logged(ELogLevel.Warning));
        Assert.Equal(["id", "name"], table.Fileds);
        Assert.Equal(["1", "a"], table.DataRows[0].Values);
    }

    [Fact]
    public void RemoveField_leaves_rows_too_short_to_hold_it()
    {
        var table = Table("id,name,lv\n1,a,10\n2\n3,c,30");
        table.RemoveField("lv");

        // Row "2" has no cell at index 2, so it stays as it was while its neighbours lose theirs.
        Assert.Equal([["1", "a"], ["2"], ["3", "c"]], table.DataRows.Select(r => r.Values));
    }

    [Fact]
    public void AddColumn_appends_one_value_per_row()
    {
        var table = Table("id\n1\n2");
        table.AddColumn("lv", ["10", "20"]);

        Assert.Equal(20, table.DataRows[1].Get<int>("lv"));
        Assert.Empty(Logged(ELogLevel.Error));
    }

    [Fact]
    public void AddColumn_with_the_wrong_count_keeps_the_name_but_no_values()
    {
        var table = Table("id\n1\n2");
        table.AddColumn("lv", ["10"]);

        Assert.Equal(["Invalid Data Count"], Logged(ELogLevel.Error));
        // The name is added although the values are refused, so "lv" is now field 1 while each row
        // still has only cell 0.
        Assert.Equal(["id", "lv"], table.Fileds);
        Assert.All(table.DataRows, r => Assert.Single(r.Values));
    }
}
