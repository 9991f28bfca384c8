/*
 * Checks how a binary table entry in tovu.json is read and how the packer method it names is
 * looked up and run. Table writes a project file with one entry and returns it as loaded; calling
 * Pack on it then runs a method of SampleTablePackers. Those methods are reached by the names in
 * the JSON strings, so renaming one means changing the test data too. A malformed entry is refused
 * on loading, while an unusable packer, record type or assembly is reported when Pack is called.
 */
using System.Text;

namespace Tovu.Tools.ContentBuilder.Tests;

/// <summary>Packers a game names in its "tovu.json", here in this test assembly.</summary>
public static class SampleTablePackers
{
    public static byte[] Upper(byte[] csv) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(csv).ToUpperInvariant());

    /// <summary>
    /// Puts the record type's short name in front of the data, so the output proves which type was
    /// bound to T.
    /// </summary>
    public static byte[] Tagged<T>(byte[] csv) => [.. Encoding.UTF8.GetBytes(typeof(T).Name + ":"), .. csv];

    /// <summary>
    /// Returns a string where a packer must return bytes; it exists to be refused.
    /// </summary>
    public static string Text(byte[] csv) => Encoding.UTF8.GetString(csv);

    /// <summary>
    /// Its message has to reappear inside the error that Pack reports.
    /// </summary>
    public static byte[] Broken(byte[] csv) => throw new FormatException("row 2 has no id");
}

public sealed class TablePackerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tovu-packers-" + Guid.NewGuid().ToString("N"));

    public TablePackerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    private BinaryTableSource Table(string packer, string? record = null, string? assembly = null)
    {
        // Without an assembly the entry names this test assembly, and without a record the
        // property is left out altogether. Backslashes become slashes because JSON would read them
        // as escapes.
        var entry = $"\"Name\": \"Enemy\", \"Packer\": \"{packer}\""
                    + (record == null ? "" : $", \"Record\": \"{record}\"")
                    + $", \"Assembly\": \"{(assembly ?? typeof(SampleTablePackers).Assembly.Location).Replace("\\", "/")}\"";
        // With two dollar signs a single brace is plain JSON text and a double one inserts a
        // value.
        File.WriteAllText(Path.Combine(_folder, "tovu.json"), $$"""
            { "Game": "game", "GameAssembly": "game.dll", "Application": "app", "Settings": "settings.json",
              "BinaryTables": [ { {{entry}} } ] }
            """);
        return Assert.Single(ContentProjectFile.Load(Path.Combine(_folder, "tovu.json")).BinaryTables);
    }

    /// <summary>
    /// The second row uses this test class as the record type, which works because Tagged puts no
    /// constraint on T.
    /// </summary>
    [Theory]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Upper", null, "ID,HP")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Tagged", "Tovu.Tools.ContentBuilder.Tests.TablePackerTests", "TablePackerTests:id,hp")]
    public void The_games_own_packer_writes_the_table(string packer, string? record, string expected)
    {
        var table = Table(packer, record);

        Assert.Equal("Enemy", table.Name);
        Assert.Equal(expected, Encoding.UTF8.GetString(table.Pack("id,hp"u8.ToArray())));
    }

    /// <summary>
    /// Each row breaks one step: the form of the name, the type, the signature without a record,
    /// the signature with one (which calls for a generic method), the record type, the packer's own
    /// run, and the assembly file.
    /// </summary>
    [Theory]
    [InlineData("Upper", null, null, "is not \"Namespace.Type.Method\"")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.NoSuchPackers.Upper", null, null, "is not in ContentBuilder.Tests.dll")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Text", null, null, "is not a public static byte[] Text(byte[] csv)")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Upper", "Tovu.Tools.ContentBuilder.Tests.TablePackerTests", null, "is not a public static byte[] Upper<T>(byte[] csv)")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Tagged", "Tovu.NoSuchRecord", null, "The record type Tovu.NoSuchRecord")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Broken", null, null, "failed: row 2 has no id")]
    [InlineData("Tovu.Tools.ContentBuilder.Tests.SampleTablePackers.Upper", null, "missing/Tables.dll", "is not built")]
    public void A_packer_that_cannot_be_used_is_named_with_its_table(string packer, string? record, string? assembly, string message)
    {
        // Runs outside the assertion, so loading such an entry must succeed; the failure belongs
        // to Pack.
        var table = Table(packer, record, assembly == null ? null : Path.Combine(_folder, assembly));

        var error = Assert.ThrowsAny<Exception>(() => table.Pack("id,hp"u8.ToArray()));
        // A FormatException thrown by Broken must therefore arrive wrapped in one of these two
        // types. If another type comes through, its name is shown as the failure message.
        Assert.True(error is InvalidDataException or FileNotFoundException, error.GetType().Name);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("Enemy", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"BinaryTables\": {}", "is not a list")]
    [InlineData("\"BinaryTables\": [ { \"Name\": \"Enemy\" } ]", "needs a \"Name\" and a \"Packer\"")]
    public void A_binary_table_entry_without_its_packer_is_refused_when_the_file_is_read(string tables, string message)
    {
        File.WriteAllText(Path.Combine(_folder, "tovu.json"), $$"""
            { "Game": "game", "GameAssembly": "game.dll", "Application": "app", "Settings": "settings.json", {{tables}} }
            """);

        // Here Load itself throws, before there is a table to call Pack on.
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => ContentProjectFile.Load(Path.Combine(_folder, "tovu.json"))).Message, StringComparison.Ordinal);
    }
}
