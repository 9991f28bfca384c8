using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class CsvBytesMatchTextTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    // Whatever the bytes (quotes, tabs, Chinese,
    // invalid or truncated UTF-8 next to quotes), it must give the cells of the decoded text.
    [Fact]
    public void Parsing_bytes_gives_the_cells_of_parsing_their_decoded_text()
    {
        var random = new Random(12);
        var parser = new CsvDataParser();
        for (var round = 0; round < 2000; round++)
        {
            var bytes = new List<byte>();
            var count = random.Next(1, 40);
            for (var i = 0; i < count; i++)
            {
                bytes.AddRange(_pieces[random.Next(_pieces.Length)]);
            }

            AssertSameCells(parser, bytes.ToArray(), context: true);
        }
    }

    // Large inputs are decoded in blocks of whole lines: rows on both sides of a block's end, a character or an
    // invalid sequence near it, and a line longer than a block must come out as from the decoded text.
    [Theory]
    [InlineData(3, 60)]
    [InlineData(4, 150_000)]
    public void Parsing_large_bytes_gives_the_cells_of_their_decoded_text(int seed, int piecesPerLine)
    {
        var random = new Random(seed);
        var bytes = new List<byte>();
        var inLine = 0;
        while (bytes.Count < 400_000)
        {
            var piece = _pieces[random.Next(_pieces.Length)];
            if (piece is [(byte)'\n'] && inLine < piecesPerLine)
            {
                continue;
            }

            bytes.AddRange(piece);
            inLine = piece is [(byte)'\n'] ? 0 : inLine + 1;
        }

        var table = AssertSameCells(new CsvDataParser(), bytes.ToArray(), context: false);
        Assert.NotEmpty(table.DataRows);
    }

    private static readonly byte[][] _pieces =
    [
        "\""u8.ToArray(), ","u8.ToArray(), "\t"u8.ToArray(), " "u8.ToArray(), "\r"u8.ToArray(), "\n"u8.ToArray(),
        "ab"u8.ToArray(), "中"u8.ToArray(), [0xE4, 0xB8], [0xAD], [0xFF], [0xC3],
    ];

    private static DataTable AssertSameCells(CsvDataParser parser, byte[] data, bool context)
    {
        var fromBytes = parser.Parse(data);
        var fromText = parser.Parse(Encoding.UTF8.GetString(data));

        var hex = context ? Convert.ToHexString(data) : $"{data.Length} bytes";
        Assert.True(fromText.Fileds.SequenceEqual(fromBytes.Fileds), hex);
        Assert.Equal(fromText.DataRows.Count, fromBytes.DataRows.Count);
        for (var r = 0; r < fromText.DataRows.Count; r++)
        {
            Assert.True(fromText.DataRows[r].Values.SequenceEqual(fromBytes.DataRows[r].Values), $"{hex}, row {r}");
        }
        return fromBytes;
    }
}
