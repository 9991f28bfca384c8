/*
 * Checks the texts built into the client: the two CSV tables beside the test binaries, and the
 * lookups a globalizer makes for a given device language. The table tests parse the files
 * directly; Suffixes turns the language table into theory cases, and each suffix names the column
 * to check in the text table. The lookup tests make a HostFixture for a device language, take a
 * globalizer from it, sometimes hand it a small table through LoadBuildinTexts, and then ask by
 * id. Ids count from 1, so id n belongs to data row n - 1.
 */
using Tovu.Core;

namespace Tovu.Client.Plugins.Globalization.Tests;

[Collection(GlobalizationCollection.Name)]
public sealed class BuildinTextTests
{
    private static readonly string TablesDir = Path.Combine(AppContext.BaseDirectory, "Resources", "Config");

    /// <summary>
    /// Yields one case per row of SupportLanguage.csv, so a language added there is checked without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Suffixes()
    {
        var data = new TheoryData<string>();
        var table = new CsvDataParser().Parse(File.ReadAllText(Path.Combine(TablesDir, "SupportLanguage.csv")));
        foreach (var row in table.DataRows)
        {
            data.Add(row.GetString("Suffix"));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Suffixes))]
    public void Every_supported_language_has_every_built_in_text(string suffix)
    {
        var table = new CsvDataParser().Parse(File.ReadAllText(Path.Combine(TablesDir, "Globalization.csv")));

        // The same 19 is asserted for the constants in Text_rows_follow_the_id_constants; a new
        // text needs a table row, a constant and both numbers.
        Assert.Equal(19, table.DataRows.Count);
        // IndexOf gives -1 for an absent column, so the next assert must come before the column is
        // used as an index.
        var column = table.Fileds.IndexOf("Text" + suffix);
        Assert.True(column >= 0, "no column Text" + suffix);
        foreach (var row in table.DataRows)
        {
            Assert.Equal(table.Fileds.Count, row.Values.Count);
            Assert.False(string.IsNullOrWhiteSpace(row.GetString(column)), $"row {row.GetString("Id")} of Text{suffix} is empty");
        }
        // string.Format fills {0} in this text, and a translation without it would drop the value
        // without any error.
        Assert.Contains("{0}", table.DataRows[BuildinTextId.HotUpdateConfirm - 1].GetString(column));
    }

    [Fact]
    public void Text_rows_follow_the_id_constants()
    {
        var table = new CsvDataParser().Parse(File.ReadAllText(Path.Combine(TablesDir, "Globalization.csv")));
        // GetRawConstantValue works only on constants, so a public field of another kind in
        // BuildinTextId would make this throw.
        var ids = typeof(BuildinTextId).GetFields().ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);

        Assert.Equal(19, ids.Count);
        foreach (var (name, id) in ids)
        {
            // Ties id and position together: NetworkError is 6, so DataRows[5] must carry the key
            // "NetworkError". Inserting a row in the middle of the table shifts every later id.
            Assert.Equal(name, table.DataRows[id - 1].GetString("Key"));
        }
    }

    /// <summary>
    /// The Portuguese pair expects "arquivos" for Brazil and "ficheiros" for Portugal, and
    /// zh-Hant-TW expects traditional characters, so region and script must count when the column
    /// is chosen.
    /// </summary>
    [Theory]
    [InlineData("en-US", BuildinTextId.BtnRetry, "Retry")]
    [InlineData("en-US", BuildinTextId.DownloadHotUpdateRes, "Downloading update: ")]
    [InlineData("zh-Hant-TW", BuildinTextId.NewVersionTip, "發現新版本，請更新後繼續遊戲。")]
    [InlineData("ja-JP", BuildinTextId.Tips, "お知らせ")]
    [InlineData("de-DE", BuildinTextId.NewVersionTip, "Eine neue Version ist verfügbar. Bitte aktualisiere, um weiterzuspielen.")]
    [InlineData("ko-KR", BuildinTextId.DiskFull, "업데이트할 저장 공간이 부족합니다. 공간을 확보한 후 다시 시도해 주세요.")]
    [InlineData("pt-BR", BuildinTextId.UpdateDamaged, "Os arquivos da atualização estão danificados. Tente novamente.")]
    [InlineData("pt-PT", BuildinTextId.UpdateDamaged, "Os ficheiros da atualização estão danificados. Tente novamente.")]
    [InlineData("en-GB", BuildinTextId.UpdateStale, "The update information is out of date. Please check that your device's date and time are correct and try again.")]
    [InlineData("fr-FR", BuildinTextId.NetworkSlow, "Le réseau est lent, nouvelle tentative en cours...")]
    public void Texts_come_from_the_built_in_table_in_the_current_language(string device, int id, string expected)
    {
        using var f = new HostFixture(device);

        Assert.Equal(expected, f.CreateGlobalizer().GetBuildinGlobalizationText(id));
    }

    /// <summary>
    /// Row 1 has both texts and row 2 has an empty TextCn. There is no id column, so a row is found
    /// by its position alone.
    /// </summary>
    private const string Texts = "TextEn,TextCn\nCheck,检查\nLoad,\n";

    [Fact]
    public void An_empty_text_falls_back_to_the_default_language()
    {
        using var f = new HostFixture("zh-Hans-CN");
        var globalizer = f.CreateGlobalizer();
        globalizer.LoadBuildinTexts(Texts);

        Assert.Equal("检查", globalizer.GetBuildinGlobalizationText(1));
        Assert.Equal("Load", globalizer.GetBuildinGlobalizationText(2));
    }

    [Fact]
    public void A_missing_column_shows_the_placeholder()
    {
        using var f = new HostFixture("ja-JP");
        var globalizer = f.CreateGlobalizer();
        globalizer.LoadBuildinTexts(Texts);

        // The fallback to TextEn covers an empty cell, not an absent column: TextEn holds "Load"
        // for id 2, yet the result is "$$" and the id.
        Assert.Equal("$$2", globalizer.GetBuildinGlobalizationText(2));
        Assert.Equal("$$1", globalizer.GetBuildinGlobalizationText(1));
        // Two lookups have missed the column by now, and the message must still appear once.
        Assert.Single(f.Console, l => l.Contains("Config/Globalization has no text in column TextJp", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_tables_give_english_and_placeholders_and_each_is_named_in_one_error()
    {
        var empty = Directory.CreateTempSubdirectory("tovu-glob-res-");
        try
        {
            // Declared inside the try, so the fixture is disposed before the finally block deletes
            // its resource directory.
            using var f = new HostFixture("de-DE", resourceRoot: empty.FullName);
            var globalizer = f.CreateGlobalizer();

            Assert.Equal("$$6", globalizer.GetBuildinGlobalizationText(BuildinTextId.NetworkError));
            Assert.Equal("$$7", globalizer.GetBuildinGlobalizationText(BuildinTextId.BtnRetry));
            Assert.Equal("En", globalizer.GetCurLanguageSuffix());
            Assert.Single(f.Console, l => l.Contains("Config/Globalization", StringComparison.Ordinal));
            Assert.Single(f.Console, l => l.Contains("Config/SupportLanguage is missing", StringComparison.Ordinal));
        }
        finally
        {
            empty.Delete(true);
        }
    }

    [Fact]
    public void Without_a_default_column_an_empty_text_shows_the_placeholder()
    {
        using var f = new HostFixture("zh-Hans-CN");
        var globalizer = f.CreateGlobalizer();
        // In a table of one column an empty cell would be a blank line; the quotes make it a row,
        // so id 2 exists with an empty text and no TextEn to fall back to.
        globalizer.LoadBuildinTexts("TextCn\n检查\n\"\"\n");

        Assert.Equal("$$2", globalizer.GetBuildinGlobalizationText(2));
    }
}
