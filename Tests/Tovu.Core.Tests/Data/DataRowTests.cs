/*
 * Parses one data row holding a cell of each supported shape, then reads it back by index and by
 * field name as numbers, text, lists, dictionaries and enums. Failed lookups are expected to log
 * and give a default, while a cell that cannot be converted raises. The expected messages are
 * compared word for word, so changing their text in the row class breaks these tests.
 */
using System.Globalization;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Data;

[Collection(GlobalStateCollection.Name)]
public sealed class DataRowTests : IDisposable
{
    [Flags]
    public enum EElement
    {
        None = 0,
        Fire = 1,
        Water = 2,
    }

    private readonly LogCapture _log = new();
    private readonly DataRow _row;

    public DataRowTests()
    {
        // The quotes around "Fire, Water" keep its comma from splitting the cell, so the row has
        // eight cells, as many as the header has fields.
        var table = new CsvDataParser().Parse(
            "id,name,empty,items,grid,map,elem,ratio\n" +
            "7,勇者,,1|2|3,1:2|3,1:a|2:b,\"Fire, Water\",1.5\n");
        _row = table.DataRows[0];
    }

    public void Dispose() => _log.Dispose();

    // Only this Part's messages count: other test classes may log while these run.
    private List<string> Errors() => _log.Texts(ELogLevel.Error).Where(t => t.StartsWith("Can", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Typed_reads_by_index_and_by_name()
    {
        Assert.Equal(7, _row.Get<int>(0));
        Assert.Equal(7L, _row.Get<long>("id"));
        Assert.Equal("勇者", _row.Get<string>("name"));
        Assert.Equal(1.5, _row.Get<double>("ratio"));
        Assert.Equal([1, 2, 3], _row.GetList<int>("items"));
        // The bar separates the outer items and the colon the inner ones, so "1:2|3" is [1, 2] and
        // [3]. In the map the colon splits key from value.
        Assert.Equal([[1, 2], [3]], _row.GetListList<int>("grid"));
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, _row.GetDict<int, string>("map"));
        // The cell lists two names, which combine to 1 | 2 = 3.
        Assert.Equal(EElement.Fire | EElement.Water, _row.GetEnum<EElement>("elem"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Empty_cell_gives_defaults_without_a_log()
    {
        Assert.Equal(0, _row.Get<int>("empty"));
        Assert.False(_row.Get<bool>("empty"));
        Assert.Equal("", _row.Get<string>("empty"));
        Assert.Equal(EElement.None, _row.GetEnum<EElement>("empty"));
        Assert.Empty(_row.GetList<int>("empty"));
        Assert.Empty(_row.GetDict<int, int>("empty"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Missing_field_logs_two_errors_and_reads_as_default()
    {
        // The failed name lookup logs and yields -1, which then goes through the read by index and
        // logs again, hence two errors in this order.
        Assert.Equal(0, _row.Get<int>("level"));

        Assert.Equal(
            ["Cant Not Find Filed: level, All Fields Are: id,name,empty,items,grid,map,elem,ratio", "Can not find index: -1"],
            Errors());
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(8)]
    [InlineData(int.MaxValue)]
    public void Index_out_of_range_logs_and_reads_empty(int index)
    {
        Assert.Equal("", _row.GetString(index));
        Assert.Equal([$"Can not find index: {index}"], Errors());
    }

    [Fact]
    public void Index_message_is_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes negative numbers with U+2212, not '-'.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            _row.GetString("level");
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal("Can not find index: -1", Errors()[^1]);
    }

    [Fact]
    public void Field_names_are_case_sensitive()
    {
        Assert.Equal(1, _row.GetFieldIndex("name"));
        Assert.Equal(-1, _row.GetFieldIndex("Name"));
    }

    [Fact]
    public void Bad_cells_raise_the_conversion_error()
    {
        Assert.Throws<FormatException>(() => _row.Get<int>("name"));
        // "1.5" is a valid double but not an int, and it is not rounded.
        Assert.Throws<FormatException>(() => _row.Get<int>("ratio"));
        Assert.Throws<ArgumentException>(() => _row.GetEnum<EElement>("name"));
        var lower = new DataRow { Fields = ["e"], Values = ["fire"] };
        // Enum names match by exact case, so "fire" is not Fire.
        Assert.Throws<ArgumentException>(() => lower.GetEnum<EElement>("e"));
        // Digits are taken as the enum's value, so "2" is Water. Reading by index needs no Fields.
        Assert.Equal(EElement.Water, new DataRow { Values = ["2"] }.GetEnum<EElement>(0));
    }
}
