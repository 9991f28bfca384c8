using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.GameConfig;

[Collection(GlobalStateCollection.Name)]
public sealed class GameConfigTableTests : IDisposable
{
    /// <summary>
    /// The third row repeats key 1, so a strict load fails there, while a multiple load keeps only
    /// sword and shield.
    /// </summary>
    private const string Items = "id,name,price,tags\n1,sword,1.5,a|b\n2,shield,20,\n1,copy,3,\n";

    private readonly LogCapture _log = new();
    private readonly CsvGameConfigParser _csv = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Keeps only the load messages, so other logged errors cannot disturb the exact comparisons.
    /// </summary>
    private List<string> LoadErrors() =>
        _log.Texts(ELogLevel.Error).Where(t => t.StartsWith("Load Table", StringComparison.Ordinal)).ToList();

    private sealed class ItemTable : GameConfigTableT1<int, ItemConfig>
    {
        /// <summary>
        /// Counts completion callbacks: 1 after a finished load, 0 when the load failed or threw.
        /// </summary>
        public int Completed { get; private set; }

        public override void OnLoadComplete() => Completed++;
    }

    [Fact]
    public void Load_fills_the_table_and_reads_typed_cells()
    {
        var table = new ItemTable();
        Assert.True(table.Load("items", new MemoryConfigLoader().Add("items", "id,name,price,tags\n1,sword,1.5,a|b\n2,shield,20,\n"), _csv));

        var sword = table.GetConfig(1)!;
        Assert.Equal(("sword", 1.5), (sword.Name, sword.Price));
        Assert.Equal(["a", "b"], sword.Tags);
        Assert.Empty(table.GetConfig(2)!.Tags);
        Assert.True(table.HasConfig(2));
        Assert.False(table.HasConfig(3));
        Assert.Null(table.GetConfig(3));
        Assert.Equal(1, table.Completed);
    }

    [Fact]
    public void Repeated_key_ends_load_after_the_record_is_listed()
    {
        var table = new ItemTable();
        Assert.Throws<ArgumentException>(() => table.Load("items", new MemoryConfigLoader().Add("items", Items), _csv));

        Assert.Equal(3, table.GetAllConfig().Count);
        Assert.Equal("sword", table.GetConfig(1)!.Name);
        Assert.Equal(0, table.Completed);
    }

    [Fact]
    public async Task Repeated_key_ends_LoadAsync_with_the_error()
    {
        var table = new ItemTable();
        await Assert.ThrowsAsync<ArgumentException>(() => table.LoadAsync("items", new MemoryConfigLoader().Add("items", Items), _csv));
        Assert.Equal(0, table.Completed);
    }

    [Fact]
    public async Task Multiple_tables_skip_repeated_keys_first_wins()
    {
        var table = new ItemTable();
        var loader = new MemoryConfigLoader().Add("items", Items).Add("more", "id,name,price,tags\n2,dup,0,\n3,bow,7,\n");

        Assert.True(await table.LoadMultipleTableAsync(["items", "more"], loader, _csv));

        Assert.Equal(["sword", "shield", "bow"], table.GetAllConfig().Select(c => c.Name));
        Assert.Equal(1, table.Completed);
    }

    [Fact]
    public async Task Missing_table_stops_multiple_load_and_keeps_earlier_records()
    {
        var table = new ItemTable();
        var loader = new MemoryConfigLoader().Add("items", Items);

        Assert.False(await table.LoadMultipleTableAsync(["items", "gone", "never"], loader, _csv));

        Assert.Equal(2, table.GetAllConfig().Count);
        Assert.Equal(["Load Table gone Failed"], LoadErrors());
        Assert.Equal(["items", "gone"], loader.Requested);
        Assert.Equal(0, table.Completed);
    }

    [Fact]
    public async Task Missing_table_is_logged_and_leaves_the_table_unchanged()
    {
        var table = new ItemTable();
        Assert.False(table.Load("gone", new MemoryConfigLoader(), _csv));
        Assert.False(await table.LoadAsync("gone2", new MemoryConfigLoader(), _csv));

        Assert.Empty(table.GetAllConfig());
        Assert.Equal(["Load Table gone Failed", "Load Table gone2 Failed"], LoadErrors());
        Assert.Equal(0, table.Completed);
    }

    [Fact]
    public void GetAllConfig_is_the_live_list()
    {
        var table = new ItemTable();
        var early = table.GetAllConfig();
        table.Load("items", new MemoryConfigLoader().Add("items", "id,name,price,tags\n5,x,1,\n"), _csv);
        Assert.Single(early);
    }

    [Fact]
    public async Task Unpack_errors_reach_the_caller()
    {
        var loader = new MemoryConfigLoader().Add("bad", "id,name,price,tags\nx,y,1,\n");
        Assert.Throws<FormatException>(() => new ItemTable().Load("bad", loader, _csv));
        await Assert.ThrowsAsync<FormatException>(() => new ItemTable().LoadMultipleTableAsync(["bad"], loader, _csv));
    }

    private sealed class Note : IGameConfig
    {
        public string Text = "";

        public void Unpack(DataRow dataRow) => Text = dataRow.GetString(0);

        public void Unpack(BinaryReader reader) => Text = reader.Read<string>();
    }

    private sealed class NoteTable : GameConfigTable<Note>;

    [Fact]
    public async Task Table_without_keys_keeps_every_record_from_multiple_tables()
    {
        var table = new NoteTable();
        var loader = new MemoryConfigLoader().Add("a", "text\nx\ny\n").Add("b", "text\nx\n");

        Assert.True(await table.LoadMultipleTableAsync(["a", "b"], loader, _csv));

        Assert.Equal(["x", "y", "x"], table.GetAllConfig().Select(n => n.Text));
    }
}
