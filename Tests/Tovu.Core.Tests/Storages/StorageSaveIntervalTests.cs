/*
 * Checks StorageSaveInterval, which holds saves back and writes them when its timer ticks and the
 * interval has passed, or when Flush is called. Create joins a strategy to a FileStorage whose
 * operator journals the writes. The tests drive time by hand: _clock.Advance moves the clock and
 * _timer.Tick gives the strategy its chance to flush. Both steps are needed for a later flush,
 * since moving the clock alone writes nothing.
 */
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Storages;

[Collection(GlobalStateCollection.Name)]
public sealed class StorageSaveIntervalTests : IDisposable
{
    private const long Start = 1_700_000_000_000;

    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly ManualTimeProvider _clock = ManualTimeProvider.AtUnixMs(Start);
    private readonly Timer _timer = new();
    private readonly RecordingFileOperator _files = new();

    public StorageSaveIntervalTests()
    {
        // The time source is static and is replaced before a test body runs, so intervals depend
        // only on _clock.Advance and no test has to sleep.
        TimeUtils.TimeProvider = _clock;
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private (FileStorage Storage, StorageSaveInterval Strategy) Create(uint interval)
    {
        var strategy = new StorageSaveInterval(_timer, interval);
        return (new FileStorage(_files, storageSaveStrategy: strategy), strategy);
    }

    private string Read(string path) => File.ReadAllText(path);

    [Fact]
    public async Task Saves_before_a_tick_are_written_once_with_the_last_data()
    {
        var (storage, _) = Create(1000);
        var path = _dir.File("kv");
        File.WriteAllText(path, "old");

        storage.Save(path, "1"u8.ToArray());
        storage.Save(path, "2"u8.ToArray());
        storage.Save(path, "3"u8.ToArray());
        // Loading does not look at pending saves: until the flush it returns what is on disk.
        Assert.Equal("old", Encoding.UTF8.GetString((await storage.Load(path))!));

        // The clock has not moved, yet this tick writes: the first one flushes without waiting for
        // the interval.
        _timer.Tick();

        Assert.Equal(["3"], _files.Journal);
        Assert.Equal("3", Read(path));
    }

    [Fact]
    public void Flush_repeats_every_interval()
    {
        var (storage, _) = Create(1000);
        var path = _dir.File("p");
        _timer.Tick(); // first flush, nothing pending

        storage.Save(path, "a"u8.ToArray());
        // 999 ms is one short of the interval, so nothing is due. One more makes exactly 1000,
        // which already counts as due.
        _clock.Advance(999);
        _timer.Tick();
        Assert.Empty(_files.Journal);

        _clock.Advance(1);
        _timer.Tick();
        Assert.Equal(["a"], _files.Journal);

        _clock.Advance(1000);
        _timer.Tick();
        Assert.Equal(["a"], _files.Journal); // nothing pending, nothing rewritten
    }

    [Fact]
    public void Zero_interval_flushes_at_every_tick()
    {
        var (storage, _) = Create(0);
        var path = _dir.File("p");

        storage.Save(path, "a"u8.ToArray());
        _timer.Tick();
        _clock.Advance(16);
        storage.Save(path, "b"u8.ToArray());
        _timer.Tick();

        Assert.Equal(["a", "b"], _files.Journal);
    }

    [Fact]
    public void Flush_on_demand_writes_what_is_pending_in_first_save_order()
    {
        var (storage, strategy) = Create(60_000);
        // Uses up the immediate first flush. The clock then stands still, so only Flush can write
        // the saves below.
        _timer.Tick();
        storage.Save(_dir.File("x"), "x1"u8.ToArray());
        storage.Save(_dir.File("y"), "y1"u8.ToArray());
        // Replaces the data for x but keeps its place in the queue, so x2 is written before y1.
        storage.Save(_dir.File("x"), "x2"u8.ToArray());

        strategy.Flush();
        // Finds nothing pending; otherwise the journal would hold further entries.
        strategy.Flush();

        Assert.Equal(["x2", "y1"], _files.Journal);
        Assert.Equal("x2", Read(_dir.File("x")));
    }

    public sealed class Box
    {
        public int Value;
    }

    [Fact]
    public void Object_is_captured_at_save_time_not_at_flush()
    {
        var (storage, _) = Create(1000);
        var box = new Box { Value = 1 };
        storage.Save(_dir.File("box"), box);
        // Save has already turned the box into bytes, so this change does not reach the file.
        box.Value = 2;

        _timer.Tick();

        Assert.Equal("{\"Value\":1}", Read(_dir.File("box")));
    }

    /// <summary>
    /// Writes no files: it records the paths it was given and, while Fail is set, throws for "bad"
    /// before recording it.
    /// </summary>
    private sealed class FlakyStorage : StorageBase
    {
        public FlakyStorage(IStorageSaveStrategy strategy) : base(storageSaveStrategy: strategy)
        {
        }

        public List<string> Written { get; } = [];

        public bool Fail { get; set; } = true;

        public override void SaveInternal(string path, byte[] data)
        {
            if (Fail && path == "bad")
            {
                throw new IOException("device gone");
            }
            Written.Add(path);
        }

        public override Task<byte[]?> LoadInternal(string path) => Task.FromResult<byte[]?>(null);
    }

    [Fact]
    public void Write_error_keeps_every_entry_for_the_next_flush_and_the_timer_logs_it()
    {
        var strategy = new StorageSaveInterval(_timer, 100);
        var storage = new FlakyStorage(strategy);
        storage.Save("good", [1]);
        storage.Save("bad", [2]);

        // "good" is written first, then "bad" throws. The timer catches and logs the exception, so
        // Tick itself returns normally.
        _timer.Tick();
        Assert.Equal(["good"], storage.Written);
        Assert.Contains(_log.Texts(ELogLevel.Exception),
            t => t.StartsWith("Timer tick catch exception", StringComparison.Ordinal) && t.Contains("device gone", StringComparison.Ordinal));

        storage.Fail = false;
        _clock.Advance(100);
        _timer.Tick();
        // An entry leaves the queue only when the whole flush succeeds, so "good" is written again
        // along with "bad". A storage behind this strategy must therefore tolerate repeated writes
        // of the same data.
        Assert.Equal(["good", "good", "bad"], storage.Written);
    }
}
