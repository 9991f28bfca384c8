/*
 * Checks KvStorage, a key-value store that keeps its values as texts in memory and in one JSON
 * object on disk. Init must load the file before any other call, and each change is then saved
 * without a separate flush. Most tests write through one store and open a second on the same path,
 * which sees only what reached the disk. The remaining tests cover bad files, failed writes and
 * the shared store behind KvStrageUtils.
 */
using System.Globalization;
using System.Text.Json;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Storages;

[Collection(GlobalStateCollection.Name)]
public sealed class KvStorageTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly string _path;

    public KvStorageTests()
    {
        _path = _dir.File("__KvStorage");
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each call builds a separate store on the same _path, so a second call acts like a restart.
    /// Init has to be awaited before the store is handed out, or its first use would throw.
    /// </summary>
    private async Task<KvStorage> Open(IStorage? storage = null)
    {
        var kv = new KvStorage(_path, storage);
        Assert.True(await kv.Init());
        return kv;
    }

    [Fact]
    public async Task Fresh_path_has_no_keys_and_gives_defaults()
    {
        var kv = await Open();
        Assert.False(kv.HasKey("lv"));
        Assert.Equal(5, kv.GetInt("lv", 5));
        Assert.Equal(0.5, kv.GetDouble("lv", 0.5));
        Assert.Equal("d", kv.GetString("lv", "d"));
        Assert.Empty(kv.GetAllKeys());
        // Neither Init nor reading defaults creates the file; that is left to the first change.
        Assert.False(File.Exists(_path));
    }

    [Fact]
    public async Task Values_persist_as_texts_in_one_json_object()
    {
        var kv = await Open();
        kv.SetInt("lv", 12);
        kv.SetInt("debt", -3);
        kv.SetDouble("ratio", 0.1);
        kv.SetString("name", "勇者");

        var again = await Open();
        Assert.Equal(12, again.GetInt("lv", 0));
        // Numbers are held as texts, so an int can also be read as a string.
        Assert.Equal("12", again.GetString("lv", ""));
        Assert.Equal(-3, again.GetInt("debt", 0));
        Assert.Equal(0.1, again.GetDouble("ratio", 0));
        Assert.Equal("勇者", again.GetString("name", ""));
        var stored = JsonSerializeUtils.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_path))!;
        Assert.Equal(new Dictionary<string, string> { ["lv"] = "12", ["debt"] = "-3", ["ratio"] = "0.1", ["name"] = "勇者" }, stored);
    }

    /// <summary>
    /// German and French write a decimal comma. If 1.5 were stored as "1,5", en-US parsing would
    /// take the comma as a group separator and read 15.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public async Task Numbers_read_back_the_same_under_another_culture(string writerCulture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(writerCulture);
            var kv = await Open();
            kv.SetDouble("ratio", 1.5);
            kv.SetDouble("big", -1.25e300);
            kv.SetInt("neg", -42);

            // The culture changes between writing and reading, so a format tied to the current
            // culture cannot cancel itself out.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var again = await Open();
            Assert.Equal(1.5, again.GetDouble("ratio", 0));
            Assert.Equal(-1.25e300, again.GetDouble("big", 0));
            Assert.Equal(-42, again.GetInt("neg", 0));
            Assert.Equal("1.5", again.GetString("ratio", ""));
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture does not leak into
            // later code.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task Non_number_text_raises_instead_of_giving_the_default()
    {
        var kv = await Open();
        kv.SetString("n", "x");
        // The default 7 stands in only for a missing key; a present value that does not parse
        // raises.
        Assert.Throws<FormatException>(() => kv.GetInt("n", 7));
        Assert.Throws<FormatException>(() => kv.GetDouble("n", 7));
    }

    [Fact]
    public async Task Delete_rewrites_only_when_the_key_was_there()
    {
        var kv = await Open();
        kv.SetInt("a", 1);
        kv.SetInt("b", 2);
        kv.DeleteKey("a");
        Assert.Equal("{\"b\":\"2\"}", File.ReadAllText(_path));

        // The old timestamp is a marker: a rewrite would replace it with the current time, so
        // finding it unchanged proves that deleting an absent key wrote nothing.
        File.SetLastWriteTimeUtc(_path, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        kv.DeleteKey("absent");
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(_path));

        kv.DeleteAllKey();
        // Clearing the store leaves a file with an empty object instead of removing the file.
        Assert.Equal("{}", File.ReadAllText(_path));
    }

    [Fact]
    public async Task Key_view_follows_later_changes()
    {
        var kv = await Open();
        // Taken before the key exists and compared after, so the result has to be a live view and
        // not a snapshot. Callers who need a fixed list must copy it.
        var keys = kv.GetAllKeys();
        kv.SetString("x", "1");
        Assert.Equal(["x"], keys);
    }

    /// <summary>
    /// The cases are a number as value, an array, text that is no JSON, and a null among the texts.
    /// System.Text.Json by default reads null into a string value without complaint, so the last
    /// case relies on a stricter check.
    /// </summary>
    [Theory]
    [InlineData("{\"lv\":12}")]
    [InlineData("[\"lv\"]")]
    [InlineData("not json")]
    [InlineData("{\"lv\":\"1\",\"name\":null}")]
    public async Task Stored_file_that_is_not_an_object_of_texts_fails_init(string content)
    {
        File.WriteAllText(_path, content);
        var kv = new KvStorage(_path);
        await Assert.ThrowsAsync<JsonException>(() => kv.Init());
        // A failed Init leaves the store unusable, just as before Init, so a bad file is not
        // mistaken for an empty store.
        Assert.Throws<InvalidOperationException>(() => kv.HasKey("lv"));
    }

    [Fact]
    public async Task Failed_save_keeps_the_change_in_memory_and_the_old_file_on_disk()
    {
        var files = new RecordingFileOperator();
        var kv = await Open(new FileStorage(files));
        kv.SetInt("gold", 100);

        files.FailWrites = true;
        // Memory changes although the write fails: this store goes on with 200 while a newly
        // opened one reads 100.
        kv.SetInt("gold", 200);

        Assert.Equal(200, kv.GetInt("gold", 0));
        Assert.Equal("{\"gold\":\"100\"}", File.ReadAllText(_path));
        Assert.Contains(_log.Texts(ELogLevel.Exception), t => t.Contains("disk full", StringComparison.Ordinal));
        Assert.Equal(100, (await Open()).GetInt("gold", 0));
    }

    [Fact]
    public async Task Shared_store_is_reached_through_every_utils_object()
    {
        // The store is static, so it is put back in the finally block; otherwise later users would
        // keep one whose directory is gone.
        var saved = KvStrageUtils.KvStorage;
        try
        {
            KvStrageUtils.KvStorage = new KvStorage(_path);
            Assert.True(await KvStrageUtils.Init());
            // Every call goes through a new object, so the value can only be found through the
            // shared static store.
            new KvStrageUtils().SetInt("lv", 3);
            Assert.Equal(3, new KvStrageUtils().GetInt("lv", 0));
            Assert.True(new KvStrageUtils().HasKey("lv"));
            Assert.Equal(["lv"], new KvStrageUtils().GetAllKeys());
        }
        finally
        {
            KvStrageUtils.KvStorage = saved;
        }
    }

    [Fact]
    public void Use_before_init_is_a_clear_error()
    {
        var kv = new KvStorage(_path);
        var error = Assert.Throws<InvalidOperationException>(() => kv.SetInt("a", 1));
        // The message has to name Init, so that the caller learns which call is missing.
        Assert.Contains("Init", error.Message);
    }
}
