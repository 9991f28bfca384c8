using System.Text;

namespace Tovu.Core.Tests.GameConfig;

public class BinaryGameConfigParserTests
{
    private static readonly BinaryGameConfigParser _parser = new();

    /// <summary>
    /// Writes the announced count if given, otherwise the real one. An announced -1 is cast to uint
    /// and becomes 0xFFFFFFFF.
    /// </summary>
    private static byte[] Pack(IReadOnlyList<ItemConfig> items, int? announced = null, byte[]? trailer = null)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write<uint>((uint)(announced ?? items.Count));
            foreach (var item in items)
            {
                item.Pack(writer);
            }
            if (trailer is not null)
            {
                // Binds to BinaryWriter's own byte array overload, which adds the bytes raw,
                // without a length.
                writer.Write(trailer);
            }
        }
        return stream.ToArray();
    }

    private static readonly ItemConfig[] _items =
    [
        new() { Id = 1, Name = "sword", Price = 1.5, Tags = ["a", "b"] },
        new() { Id = 2, Name = "盾", Price = -0.25, Tags = [] },
        new() { Id = 3, Name = "", Price = double.MaxValue, Tags = [""] },
    ];

    [Fact]
    public void Records_round_trip_in_file_order()
    {
        var back = _parser.Parse<ItemConfig>(Pack(_items, trailer: [0xDE, 0xAD]));

        Assert.Equal(_items.Length, back.Count);
        for (var i = 0; i < _items.Length; i++)
        {
            Assert.Equal((_items[i].Id, _items[i].Name, _items[i].Price), (back[i].Id, back[i].Name, back[i].Price));
            Assert.Equal(_items[i].Tags, back[i].Tags);
        }
    }

    // One text, one encoding: a length with a trailing zero group, or past 5 bytes, is malformed.
    [Theory]
    [InlineData(new byte[] { 0x01, 0x61 }, "a")]
    [InlineData(new byte[] { 0x00 }, "")]
    [InlineData(new byte[] { 0x81, 0x00, 0x61 }, null)]
    [InlineData(new byte[] { 0x80, 0x00 }, null)]
    [InlineData(new byte[] { 0x81, 0x80, 0x80, 0x80, 0x00, 0x61 }, null)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x10 }, null)]
    public void Text_lengths_are_read_only_in_their_shortest_form(byte[] data, string? text)
    {
        using var reader = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        if (text is null)
        {
            Assert.Throws<FormatException>(() => BinaryReadHelper<string>.Read(reader));
        }
        else
        {
            Assert.Equal(text, BinaryReadHelper<string>.Read(reader));
        }
    }

    [Fact]
    public void Four_zero_bytes_are_an_empty_table()
    {
        Assert.Empty(_parser.Parse<ItemConfig>([0, 0, 0, 0]));
    }

    [Theory]
    [InlineData(3, 2)]      // count 3, data for two records
    [InlineData(1, 0)]
    [InlineData(-1, 1)]     // 0xFFFFFFFF records announced
    public void Data_ending_early_raises_end_of_data(int announced, int present)
    {
        var data = Pack(_items[..present], announced);
        Assert.Throws<EndOfStreamException>(() => _parser.Parse<ItemConfig>(data));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 0 })]
    public void Data_shorter_than_the_count_raises_end_of_data(byte[] data)
    {
        Assert.Throws<EndOfStreamException>(() => _parser.Parse<ItemConfig>(data));
    }

    [Fact]
    public void Table_loads_from_the_binary_format()
    {
        var table = new GameConfigTableT1<int, ItemConfig>();
        Assert.True(table.Load("items", new MemoryConfigLoader().Add("items", Pack(_items)), _parser));
        Assert.Equal("盾", table.GetConfig(2)!.Name);
    }
}
