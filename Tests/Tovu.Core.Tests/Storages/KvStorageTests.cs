/*
 * Checks a key-value store that keeps its values as texts in a single JSON file and rewrites that
 * file on changes. A store must be initialised before use, so most tests get theirs from Open,
 * which awaits Init. Opening a second store on the same path shows what really persisted, since it
 * can learn the values only from disk. The remaining tests cover malformed files, failed writes
 * and the static store behind KvStrageUtils.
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
    /// Each call builds a separate store over the same file, so a second call in a test acts like a
    /// restart. Passing a storage lets a test make writes fail.
    /// </summary>
    private async Task<KvStorage> Open(IStorage? storage = null)
    {
        var kv = new KvStorage(_path, storage);
        Assert.True(await kv.Init());
        return kv;
    }

    [Fact]
    public async Task FreshPathHasNoKeysAndGivesDefaults()
    {
        var kv = await Open();
        Assert.False(kv.HasKey("lv"));
        Assert.Equal(5, kv.GetInt("lv", 5));
        Assert.Equal(0.5, kv.GetDouble("lv", 0.5));
        Assert.Equal("d", kv.GetString("lv", "d"));
        Assert.Empty(kv.GetAllKeys());
        // Neither Init nor reading defaults may create the file; it appears with the first change.
        Assert.False(File.Exists(_path));
    }

    [Fact]
    public async Task ValuesPersistAsTextsInOneJsonObject()
    {
        var kv = await Open();
        kv.SetInt("lv", 12);
        kv.SetInt("debt", -3);
        kv.SetDouble("ratio", 0.1);
        kv.SetString("name", "勇者");

        var again = await Open();
        Assert.Equal(12, again.GetInt("lv", 0));
        // The number was stored as text, so the same key can be read as a string too.
        Assert.Equal("12", again.GetString("lv", ""));
        Assert.Equal(-3, again.GetInt("debt", 0));
        Assert.Equal(0.1, again.GetDouble("ratio", 0));
        Assert.Equal("勇者", again.GetString("name", ""));
        // Comparing parsed dictionaries keeps the check independent of key order and of how the
        // JSON escapes the non-ASCII name.
        var stored = JsonSerializeUtils.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_path))!;
        Assert.Equal(new Dictionary<string, string> { ["lv"] = "12", ["debt"] = "-3", ["ratio"] = "0.1", ["name"] = "勇者" }, stored);
    }

    /// <summary>
    /// German and French format 1.5 with a decimal comma, so a store that used the current culture
    /// would write "1,5" and misread it under en-US.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public async Task NumbersReadBackTheSameUnderAnotherCulture(string writerCulture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(writerCulture);
            var kv = await Open();
            kv.SetDouble("ratio", 1.5);
            kv.SetDouble("big", -1.25e300);
            kv.SetInt("neg", -42);

            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var again = await Open();
            Assert.Equal(1.5, again.GetDouble("ratio", 0));
            Assert.Equal(-1.25e300, again.GetDouble("big", 0));
            Assert.Equal(-42, again.GetInt("neg", 0));
            // Reading the text itself shows that the stored form is culture-neutral, not merely
            // that two conversions cancel out.
            Assert.Equal("1.5", again.GetString("ratio", ""));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public async Task NonNumberTextRaisesInsteadOfGivingTheDefault()
    {
        var kv = await Open();
        kv.SetString("n", "x");
        // The default 7 stands in for a missing key only; a key whose text is not a number raises.
        Assert.Throws<FormatException>(() => kv.GetInt("n", 7));
        Assert.Throws<FormatException>(() => kv.GetDouble("n", 7));
    }

    [Fact]
    public async Task DeleteRewritesOnlyWhenTheKeyWasThere()
    {
        var kv = await Open();
        kv.SetInt("a", 1);
        kv.SetInt("b", 2);
        kv.DeleteKey("a");
        Assert.Equal("{\"b\":\"2\"}", File.ReadAllText(_path));

        // An old timestamp makes any rewrite visible, even one that would produce identical
        // content.
        File.SetLastWriteTimeUtc(_path, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        kv.DeleteKey("absent");
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(_path));

        kv.DeleteAllKey();
        // Clearing the store leaves an empty JSON object in the file and does not delete it.
        Assert.Equal("{}", File.ReadAllText(_path));
    }

    [Fact]
    public async Task KeyViewFollowsLaterChanges()
    {
        var kv = await Open();
        // Taken while the store is empty and never fetched again, so finding "x" in it later
        // proves a live view and not a snapshot.
        var keys = kv.GetAllKeys();
        kv.SetString("x", "1");
        Assert.Equal(["x"], keys);
    }

    /// <summary>
    /// The cases are a number as value, an array at the root, text that is not JSON, and a null
    /// value. In the last one the valid "lv" entry does not save the file: Init rejects it as a
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("{\"lv\":12}")]
    [InlineData("[\"lv\"]")]
    [InlineData("not json")]
    [InlineData("{\"lv\":\"1\",\"name\":null}")]
    public async Task StoredFileThatIsNotAnObjectOfTextsFailsInit(string content)
    {
        File.WriteAllText(_path, content);
        var kv = new KvStorage(_path);
        await Assert.ThrowsAsync<JsonException>(() => kv.Init());
        // After a failed Init the store still counts as uninitialised, so reads raise and do not
        // report the key as absent.
        Assert.Throws<InvalidOperationException>(() => kv.HasKey("lv"));
    }

    [Fact]
    public async Task FailedSaveKeepsTheChangeInMemoryAndTheOldFileOnDisk()
    {
        var files = new RecordingFileOperator();
        var kv = await Open(new FileStorage(files));
        kv.SetInt("gold", 100);

        files.FailWrites = true;
        // The change reaches memory before the write fails, so this store answers 200 while the
        // file, and any store opened from it, still says 100.
        kv.SetInt("gold", 200);

        Assert.Equal(200, kv.GetInt("gold", 0));
        Assert.Equal("{\"gold\":\"100\"}", File.ReadAllText(_path));
        Assert.Contains(_log.Texts(ELogLevel.Exception), t => t.Contains("disk full", StringComparison.Ordinal));
        Assert.Equal(100, (await Open()).GetInt("gold", 0));
    }

    [Fact]
    public async Task SharedStoreIsReachedThroughEveryUtilsObject()
    {
        // The store is static and shared by the process, so it is put back in the finally block
        // even when an assertion fails.
        var saved = KvStrageUtils.KvStorage;
        try
        {
            KvStrageUtils.KvStorage = new KvStorage(_path);
            Assert.True(await KvStrageUtils.Init());
            // Each call uses a new object, so the values can only be travelling through the static
            // store.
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
    public void UseBeforeInitIsAClearError()
    {
        var kv = new KvStorage(_path);
        var error = Assert.Throws<InvalidOperationException>(() => kv.SetInt("a", 1));
        Assert.Contains("Init", error.Message);
    }
}
