/*
 * Checks how GameTexts picks a text from a small CSV table and how BoardService splits an address
 * into host and port. Texts loads the table through the in-memory Loader and the CSV parser, then
 * sets the language under test.
 */
using System.Text;
using Tovu.Core;

namespace Tovu.Samples.Hotfix.Tests;

public class GameTextsTests
{
    /// <summary>
    /// The only_en row ends with a comma, so its Cn cell is empty; that row drives the fallback to
    /// English.
    /// </summary>
    private const string Table = "Key,En,Cn\ntitle,Star Catcher,星星捕手\nscore,Score {0},得分 {0}\nonly_en,English only,\n";

    private static GameTexts Texts(string language)
    {
        var table = new TextConfigTable();
        Assert.True(table.Load("Text", new Loader(), new CsvGameConfigParser()));
        return new GameTexts(table) { Language = language };
    }

    /// <summary>
    /// Kr has no column at all, while only_en has a column with an empty cell; both must end at the
    /// En text.
    /// </summary>
    [Theory]
    [InlineData("En", "title", "Star Catcher")]
    [InlineData("Cn", "title", "星星捕手")]
    [InlineData("Cn", "only_en", "English only")]
    [InlineData("Kr", "title", "Star Catcher")]
    [InlineData("Cn", "missing_key", "missing_key")]
    public void A_text_comes_in_the_players_language_else_in_english_else_as_its_key(string language, string key, string expected)
    {
        Assert.Equal(expected, Texts(language).Get(key));
    }

    [Fact]
    public void Texts_take_their_values_and_the_table_lists_its_languages()
    {
        var texts = Texts("Cn");
        Assert.Equal("得分 120", texts.Get("score", 120));
        // The Key column is not a language, and the others keep their column order.
        Assert.Equal(["En", "Cn"], texts.Languages);
    }

    [Theory]
    [InlineData("127.0.0.1:5181", true, "127.0.0.1", 5181)]
    [InlineData("localhost:1", true, "localhost", 1)]
    [InlineData("127.0.0.1", false, "", 0)]
    [InlineData(":5181", false, "", 0)]
    [InlineData("127.0.0.1:70000", false, "127.0.0.1", 70000)]
    [InlineData("127.0.0.1:-1", false, "127.0.0.1", 0)]
    [InlineData(null, false, "", 0)]
    public void The_board_address_is_host_and_port(string? address, bool ok, string host, int port)
    {
        Assert.Equal(ok, BoardService.TryParseAddress(address, out var h, out var p));
        // Host and port are compared for accepted addresses; for a refused one the result alone
        // counts.
        if (ok)
        {
            Assert.Equal((host, port), (h, p));
        }
    }

    /// <summary>
    /// Serves the same bytes whatever table name is asked for.
    /// </summary>
    private sealed class Loader : IGameConfigLoader
    {
        public byte[]? Load(string tableName) => Encoding.UTF8.GetBytes(Table);

        public Task<byte[]?> LoadAsync(string tableName) => Task.FromResult(Load(tableName));
    }
}
