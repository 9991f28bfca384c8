using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class CsvBytesMatchTextTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    // The byte parser cuts cells without decoding the line first; whatever the bytes (quotes, tabs, Chinese,
    // invalid or truncated UTF-8 next to quotes), it must give the cells of the decoded text.
    [Fact]
    public void Parsing_bytes_gives_the_cells_of_parsing_their_decoded_text()
    {
        byte[][] pieces =
        [
            "\""u8.ToArray(), ","u8.ToArray(), "\t"u8.ToArray(), " "u8.ToArray(), "\r"u8.ToArray(), "\n"u8.ToArray(),
            "ab"u8.ToArray(), "中"u8.ToArray(), [0xE4, 0xB8], [0xAD], [0xFF], [0xC3],
        ];
        var random = new Random(12);
        var parser = new CsvDataParser();
        for (var round = 0; round < 2000; round++)
        {
            var bytes = new List<byte>();
            var count = random.Next(1, 40);
            for (var i = 0; i < count; i++)
            {
                bytes.AddRange(pieces[random.Next(pieces.Length)]);
            }

            var data = bytes.ToArray();
            var fromBytes = parser.Parse(data);
            var fromText = parser.Parse(Encoding.UTF8.GetString(data));

            var context = Convert.ToHexString(data);
            Assert.True(fromText.Fileds.SequenceEqual(fromBytes.Fileds), context);
            Assert.Equal(fromText.DataRows.Count, fromBytes.DataRows.Count);
            for (var r = 0; r < fromText.DataRows.Count; r++)
            {
                Assert.True(fromText.DataRows[r].Values.SequenceEqual(fromBytes.DataRows[r].Values), context);
            }
        }
    }
}
