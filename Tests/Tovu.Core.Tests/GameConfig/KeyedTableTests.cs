namespace Tovu.Core.Tests.GameConfig;

public class KeyedTableTests
{
    public sealed class Cell : IGameConfigT3<int, int, int>
    {
        public int A;
        public int B;
        public int C;
        public string Tag = "";

        public int GetKey1() => A;

        public int GetKey2() => B;

        public int GetKey3() => C;

        public void Unpack(DataRow dataRow)
        {
            A = dataRow.Get<int>(0);
            B = dataRow.Get<int>(1);
            C = dataRow.Get<int>(2);
            Tag = dataRow.GetString(3);
        }

        public void Unpack(BinaryReader reader) => throw new NotSupportedException();
    }

    public sealed class Pair : IGameConfigT2<string, int>
    {
        public string Name = "";
        public int Lv;
        public string Tag = "";

        public string GetKey1() => Name;

        public int GetKey2() => Lv;

        public void Unpack(DataRow dataRow)
        {
            Name = dataRow.GetString(0);
            Lv = dataRow.Get<int>(1);
            Tag = dataRow.GetString(2);
        }

        public void Unpack(BinaryReader reader) => throw new NotSupportedException();
    }

    private static readonly CsvGameConfigParser _csv = new();

    [Fact]
    public void Three_keys_group_by_second_then_third_level()
    {
        var table = new GameConfigTableT3<int, int, int, Cell>();
        table.Load("t", new MemoryConfigLoader().Add("t", "a,b,c,tag\n1,1,1,p\n1,2,1,q\n1,1,2,r\n2,1,1,s\n"), _csv);

        Assert.Equal(["p", "r", "q"], table.GetConfigs(1).Select(c => c.Tag));
        Assert.Equal(["p", "r"], table.GetConfigs(1, 1).Select(c => c.Tag));
        Assert.Equal("q", table.GetConfig(1, 2, 1)!.Tag);
        Assert.True(table.HasConfig(2, 1, 1));
        Assert.False(table.HasConfig(2, 1, 2));
        Assert.False(table.HasConfig(3, 1, 1));
        Assert.Null(table.GetConfig(1, 3, 1));
        Assert.Empty(table.GetConfigs(9));
        Assert.Empty(table.GetConfigs(1, 9));
    }

    [Fact]
    public async Task Three_keys_repeat_raises_on_load_and_is_skipped_on_multiple_load()
    {
        const string Csv = "a,b,c,tag\n1,1,1,p\n1,1,1,dup\n";
        Assert.Throws<ArgumentException>(() =>
            new GameConfigTableT3<int, int, int, Cell>().Load("t", new MemoryConfigLoader().Add("t", Csv), _csv));

        var table = new GameConfigTableT3<int, int, int, Cell>();
        Assert.True(await table.LoadMultipleTableAsync(["t"], new MemoryConfigLoader().Add("t", Csv), _csv));
        Assert.Equal(["p"], table.GetAllConfig().Select(c => c.Tag));
    }

    [Fact]
    public async Task Two_keys_lookups_and_fresh_lists_for_absent_keys()
    {
        var table = new GameConfigTableT2<string, int, Pair>();
        var loader = new MemoryConfigLoader().Add("t", "name,lv,tag\nhero,1,a\nhero,2,b\nHero,1,c\nhero,1,dup\n");
        Assert.True(await table.LoadMultipleTableAsync(["t"], loader, _csv));

        Assert.Equal(["a", "b"], table.GetConfigs("hero").Select(p => p.Tag));
        Assert.Equal("c", table.GetConfig("Hero", 1)!.Tag);
        Assert.True(table.HasConfig("hero", 2));
        Assert.False(table.HasConfig("hero", 3));
        Assert.Null(table.GetConfig("nobody", 1));
        var first = table.GetConfigs("nobody");
        var second = table.GetConfigs("nobody");
        Assert.Empty(first);
        Assert.NotSame(first, second);
        Assert.NotSame(table.GetConfigs("hero"), table.GetConfigs("hero"));
        Assert.Equal(3, table.GetAllConfig().Count);
    }
}
