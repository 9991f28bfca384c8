/*
 * Compares CSV readers on one generated table held as UTF-8 bytes. Setup makes the bytes for the
 * current row count, sizes the decode buffer and calls Verify, which takes the output of Ours as
 * the reference and checks the other readers against it cell by cell. To make that possible the
 * peers return the header as their first row, followed by the data rows. Make is static and
 * seeded, so the size can be computed apart from Setup.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Sylvan.Data.Csv;
using Tovu.Core;
using HelperReader = CsvHelper.CsvReader;
using HelperOptions = CsvHelper.CsvReaderOptions;

namespace Tovu.Benchmarks;

/// <summary>
/// A config table of 20 columns (numbers, lists, quoted cells with commas, Chinese text), CRLF line ends, parsed
/// from its UTF-8 bytes with every cell as a string; the limit is decoding the same bytes to one string.
/// </summary>
[BenchmarkCategory("Csv")]
public class CsvSuite : IThroughputSuite
{
    private byte[] _data = [];
    private char[] _chars = [];

    [Params(1000, 10000)]
    public int Rows { get; set; } = 1000;

    /// <summary>
    /// Builds the whole table again on each read instead of using _data, so it gives the right size
    /// even when Setup has not run, at the cost of a full generation.
    /// </summary>
    public long BytesPerInvocation => Make(Rows).Length;

    public long ItemsPerInvocation => Rows;

    public string ItemName => "rows";

    [GlobalSetup]
    public void Setup()
    {
        _data = Make(Rows);
        // GetMaxCharCount is an upper bound for that many bytes, so GetChars cannot run out of
        // room and Decode needs no allocation of its own.
        _chars = new char[Encoding.UTF8.GetMaxCharCount(_data.Length)];
        Verify();
    }

    [Benchmark(Description = "CsvDataParser.Parse"), Contender(EContender.Ours)]
    public DataTable Ours() => new CsvDataParser().Parse(_data);

    [Benchmark(Description = "Sylvan.Data.Csv"), Contender(EContender.Peer)]
    public List<string[]> Sylvan()
    {
        using var reader = CsvDataReader.Create(new StreamReader(new MemoryStream(_data), Encoding.UTF8),
            new CsvDataReaderOptions { HasHeaders = true, Delimiter = ',' });
        var rows = new List<string[]>();
        // With HasHeaders set, the first line is taken as column names and does not come back from
        // Read, so it is added by hand to line up with the reference.
        var header = new string[reader.FieldCount];
        for (var i = 0; i < header.Length; i++)
        {
            header[i] = reader.GetName(i);
        }

        rows.Add(header);
        while (reader.Read())
        {
            var row = new string[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.GetString(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    [Benchmark(Description = "CsvHelper"), Contender(EContender.Peer)]
    public List<string[]> CsvHelper()
    {
        using var reader = HelperReader.Create(_data, new HelperOptions { Separator = ',', HasHeader = true });
        var rows = new List<string[]>();
        while (reader.Read())
        {
            // Headers are copied once the first Read has succeeded. A table without data rows
            // would therefore give an empty list, which the row counts used here do not reach.
            if (rows.Count == 0)
            {
                rows.Add([.. reader.Headers]);
            }

            var row = new string[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.GetString(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>
    /// Returns the number of chars written, which Verify compares with the length of the decoded
    /// string.
    /// </summary>
    [Benchmark(Description = "UTF-8 decode of the bytes"), Contender(EContender.Limit)]
    public int Decode() => Encoding.UTF8.GetChars(_data, _chars);

    private void Verify()
    {
        var table = Ours();
        var expected = new List<IReadOnlyList<string>> { table.Fileds };
        expected.AddRange(table.DataRows.Select(r => r.Values));
        // The reference itself is checked by shape: 1000 rows must give 1001 lines including the
        // header, with 20 columns.
        Check.That(expected.Count == Rows + 1 && table.Fileds.Count == 20, "Csv", "CsvDataParser", $"{expected.Count} lines");
        Check.SameRows("Csv", "Sylvan.Data.Csv", expected, Sylvan());
        Check.SameRows("Csv", "CsvHelper", expected, CsvHelper());
        Check.That(Decode() == Encoding.UTF8.GetString(_data).Length, "Csv", "UTF-8 decode", "decoded another length");
    }

    /// <summary>The table's bytes: deterministic, so every process of the run measures the same input.</summary>
    public static byte[] Make(int rows)
    {
        // The sequence of draws fixes the content, so adding or moving a Next call changes the
        // cells that follow.
        var random = new Random(5);
        var names = new[] { "火焰剑士", "冰霜法师", "暗影刺客", "圣光牧师", "Stone Golem", "风之游侠" };
        var text = new StringBuilder();
        text.Append("Id,Name,Type,Level,Hp,Attack,Defense,Speed,Desc,Icon,Skills,Rewards,IsBoss,Exp,Quality,Tag,Title,Cost,Weight,Remark\r\n");
        for (var i = 0; i < rows; i++)
        {
            // Under a culture with a decimal comma, 12.5 would be written as 12,5 and split into
            // two cells.
            var c = CultureInfo.InvariantCulture;
            text.Append(c, $"{10000 + i},{names[i % names.Length]}{i},{random.Next(1, 6)},{random.Next(1, 100)},{random.Next(100, 99999)},");
            text.Append(c, $"{random.Next(10, 9999) / 10.0},{random.Next(10, 9999) / 10.0},{random.NextDouble() * 10:0.####},");
            // The comma inside this cell is why it is quoted; a reader that ignores quotes would
            // find too many columns.
            text.Append(c, $"\"造成{random.Next(100, 999)}点伤害, 持续{random.Next(1, 9)}秒, then stuns\",UI/Icon/hero_{i},");
            text.Append(c, $"{random.Next(1000, 1999)}|{random.Next(1000, 1999)}|{random.Next(1000, 1999)},1:{random.Next(1, 999)}|2:{random.Next(1, 999)},");
            text.Append(c, $"{(i % 7 == 0 ? "true" : "false")},{random.NextInt64(1, 10_000_000_000)},{random.Next(1, 6)},tag_{i % 13},");
            // The last cell is empty on rows 0, 3, 6 and so on, which tests that a trailing empty
            // cell is kept.
            text.Append(c, $"\"勇者, 第{i}代\",{random.Next(0, 500)},{random.Next(1, 999) / 100.0},{(i % 3 == 0 ? "" : "限时活动奖励")}\r\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
