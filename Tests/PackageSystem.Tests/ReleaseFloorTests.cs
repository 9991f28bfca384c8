/*
 * Checks the stored record that stops a client from going back to an older release or pointer,
 * using a temp folder on disk. Each Load builds a new floor over the same cache folder, so a
 * second Load in a test acts as a restart and sees what the first one wrote. Reports made along
 * the way collect in a list that the tests inspect.
 */
namespace PackageSystem.Tests;

public sealed class ReleaseFloorTests : IDisposable
{
    private static readonly string Anchor = new('a', 64);
    private static readonly DateTimeOffset Signed = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _cache = Directory.CreateTempSubdirectory("tovu-floor-").FullName;
    private readonly List<string> _reports = [];

    public void Dispose() => Directory.Delete(_cache, true);

    private string Record => Path.Combine(_cache, ReleaseFloor.FileName);

    private ReleaseFloor Load(long rebuilt = 3, string? anchor = null) => ReleaseFloor.Load(_cache, anchor ?? Anchor, () => rebuilt, _reports.Add);

    private static PackagePointer Pointer(long release, DateTimeOffset signed)
        => new("DefaultPackage", "1", release, 100, new string('b', 64), signed, signed.AddDays(14), []);

    [Fact]
    public void The_floor_is_only_raised_and_survives_a_restart_with_the_newest_pointer()
    {
        var floor = Load();
        floor.Raise(7);
        // Lower than the 7 already held, so this must change nothing.
        floor.Raise(5);
        floor.AcceptPointer(Pointer(7, Signed));
        // The same release signed a day earlier must not replace the newer pointer.
        floor.AcceptPointer(Pointer(7, Signed.AddDays(-1)));

        var again = Load();

        Assert.Equal((7L, 7L, Signed), (again.Release, again.PointerRelease, again.PointerSigned));
        Assert.Equal($"tovu-floor 1\nroot {Anchor}\nrelease 7\npointer 7 2026-03-01T12:00:00Z\n", File.ReadAllText(Record));
        Assert.Null(again.Staleness(7, Signed));
        // Release 6 is refused although it is signed a day later: the release number outranks the
        // signing time.
        Assert.Contains("below release 7", again.Staleness(6, Signed.AddDays(1)), StringComparison.Ordinal);
        Assert.Contains("older than the pointer", again.Staleness(7, Signed.AddSeconds(-1)), StringComparison.Ordinal);
        Assert.Empty(_reports);
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("tovu-floor 1\nroot AAAA\nrelease 9\npointer 0 0001-01-01T00:00:00Z\n", true)]
    [InlineData("tovu-floor 1\nrelease 9\npointer 0 0001-01-01T00:00:00Z\n", true)]
    [InlineData("tovu-floor 1\nroot {anchor}\nrelease 09\npointer 0 0001-01-01T00:00:00Z\n", true)]
    [InlineData("tovu-floor 1\nroot {other}\nrelease 9\npointer 9 2026-03-01T12:00:00Z\n", true)]
    [InlineData("garbage", true)]
    public void A_missing_damaged_or_foreign_record_is_rebuilt_from_the_verified_releases_and_written_again(string text, bool reported)
    {
        // "missing" is a marker: no file is written, and an absent record is rebuilt without a
        // report.
        if (text != "missing")
        {
            File.WriteAllText(Record, text.Replace("{anchor}", Anchor, StringComparison.Ordinal).Replace("{other}", new string('c', 64), StringComparison.Ordinal));
        }

        var floor = Load(rebuilt: 4);

        Assert.Equal((4L, 0L), (floor.Release, floor.PointerRelease));
        Assert.Equal(reported, _reports.Count == 1);
        // The callback now offers 0, so 4 can come only from the record written by the first Load.
        Assert.Equal(4, Load(rebuilt: 0).Release);
    }
}
