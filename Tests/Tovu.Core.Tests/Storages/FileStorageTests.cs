/*
 * Runs FileStorage, StorageUtils and MultiStorage against real files in a temporary directory.
 * Saved objects pass through a serializer to bytes and then through a file operator to disk, and
 * loading goes the other way. The tests fix where errors end up: a failed write goes to the log
 * while Save returns normally, but unreadable content raises from the awaited Load.
 * RecordingFileOperator supplies the write failures and the write order.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Storages;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The tests here use static entry points
/// and captured log output, which a parallel test of the same collection could disturb.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FileStorageTests : IDisposable
{
    public sealed class Profile
    {
        public string Name = "";
        public int Level;
        public List<string> Friends = [];
    }

    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so no files or log
    /// entries pass from one test to the next.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Save_writes_compact_json_at_once_and_load_reads_it_back()
    {
        var storage = new FileStorage();
        var path = _dir.File("profile");

        storage.Save(path, new Profile { Name = "ann", Level = 3, Friends = ["bo"] });

        // Reading straight after Save works only because the default strategy has finished the
        // write by the time Save returns.
        Assert.Equal("{\"Name\":\"ann\",\"Level\":3,\"Friends\":[\"bo\"]}", File.ReadAllText(path));
        var back = (await storage.Load<Profile>(path))!;
        Assert.Equal(("ann", 3), (back.Name, back.Level));
        Assert.Equal(["bo"], back.Friends);
        // A missing file is no error: both the typed and the raw load give null.
        Assert.Null(await storage.Load<Profile>(_dir.File("missing")));
        Assert.Null(await storage.Load(_dir.File("missing")));
    }

    [Fact]
    public async Task Invalid_stored_bytes_end_the_load_with_the_serializer_error()
    {
        var path = _dir.File("broken");
        File.WriteAllText(path, "{\"Name\":");
        await Assert.ThrowsAsync<JsonException>(() => new FileStorage().Load<Profile>(path));
    }

    [Fact]
    public async Task Encrypted_storage_keeps_only_ciphertext_on_disk()
    {
        var storage = new FileStorage(serializer: new JsonEncryptSerializer(new DesEncryptor("k3yT0vu8", "iv12ab34")));
        var path = _dir.File("secret");

        storage.Save(path, new Profile { Name = "ann" });

        var raw = File.ReadAllBytes(path);
        // DES works in 8-byte blocks. The JSON here is 37 bytes long, which padding brings to 40.
        Assert.Equal(0, raw.Length % 8);
        // Latin-1 maps each byte to one character, so ciphertext can be searched as text without
        // decoding losses.
        Assert.DoesNotContain("ann", Encoding.Latin1.GetString(raw));
        Assert.Equal("ann", (await storage.Load<Profile>(path))!.Name);
        var wrongKey = new FileStorage(serializer: new JsonEncryptSerializer(new DesEncryptor("00000000", "iv12ab34")));
        await Assert.ThrowsAnyAsync<CryptographicException>(() => wrongKey.Load<Profile>(path));
    }

    [Fact]
    public async Task Failed_save_is_logged_and_the_old_file_stays()
    {
        var path = _dir.File("profile");
        var files = new RecordingFileOperator();
        var storage = new FileStorage(files);
        storage.Save(path, new Profile { Name = "old" });

        // From here the operator writes half of the data and then throws. The old file survives
        // only if that partial write never lands in the target path.
        files.FailWrites = true;
        storage.Save(path, new Profile { Name = "new" });

        // The second Save did not throw, so the load and the log are the only signs of the
        // failure.
        Assert.Equal("old", (await storage.Load<Profile>(path))!.Name);
        Assert.Contains(_log.Texts(ELogLevel.Exception), t => t.Contains("disk full", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Bytes_round_trip_through_the_facade()
    {
        var path = _dir.File("blob");
        StorageUtils.Save(path, new byte[] { 1, 2, 3 });
        // Getting the same three bytes back shows that a byte array is stored as it is, not turned
        // into JSON first.
        Assert.Equal([1, 2, 3], await StorageUtils.Load(path));
        StorageUtils.Save(path, new Profile { Level = 9 });
        Assert.Equal(9, (await StorageUtils.Load<Profile>(path))!.Level);
    }

    [Fact]
    public void A_strategy_serves_one_storage_only()
    {
        var strategy = new StorageSaveImmediately();
        var first = new FileStorage(storageSaveStrategy: strategy);
        // Constructing a storage claims the strategy. The second claim must fail and leave the
        // strategy bound to the first storage, as the next assertion checks.
        Assert.Throws<ArgumentException>(() => new FileStorage(storageSaveStrategy: strategy));
        Assert.Same(first, strategy.Storage);
    }

    [Fact]
    public async Task MultiStorage_loads_from_the_first_that_has_the_path_and_saves_to_all_in_order()
    {
        var journal = new List<string>();
        var dirA = Path.Combine(_dir.Path, "a");
        var dirB = Path.Combine(_dir.Path, "b");
        Directory.CreateDirectory(dirA);
        Directory.CreateDirectory(dirB);
        // Both operators add to one journal, and their prefixes tell whose write came when.
        var a = new PrefixStorage(dirA, new RecordingFileOperator(journal, "A:"));
        var b = new PrefixStorage(dirB, new RecordingFileOperator(journal, "B:"));
        // Written directly to disk, so the journal stays empty. Only b has "p", so the load has to
        // get past a's null result.
        File.WriteAllText(Path.Combine(dirB, "p"), "from b");
        var multi = new MultiStorage([a, b]);

        Assert.Equal("from b", Encoding.UTF8.GetString((await multi.Load("p"))!));

        multi.Save("q", "x"u8.ToArray());
        // The writes follow the order of the list given to the constructor.
        Assert.Equal(["A:x", "B:x"], journal);
        Assert.Equal("x", Encoding.UTF8.GetString((await multi.Load("q"))!));
    }

    [Fact]
    public async Task Empty_MultiStorage_has_nothing_and_saves_nothing()
    {
        var multi = new MultiStorage([]);
        multi.Save("p", [1]);
        Assert.Null(await multi.Load("p"));
    }

    /// <summary>A file storage rooted in a directory, so two of them can hold the same path.</summary>
    private sealed class PrefixStorage(string root, IFileOperator files) : StorageBase
    {
        /// <summary>
        /// The inner storage does only the file work. Both overrides call its internal methods with
        /// the joined path, so "q" becomes a/q in one instance and b/q in the other.
        /// </summary>
        private readonly FileStorage _files = new(files);

        public override void SaveInternal(string path, byte[] data) => _files.SaveInternal(Path.Combine(root, path), data);

        public override Task<byte[]?> LoadInternal(string path) => _files.LoadInternal(Path.Combine(root, path));
    }
}
