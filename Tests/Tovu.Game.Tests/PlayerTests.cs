/*
 * Tests what IPlayer itself supplies, the CreateDays count and the static Current lookup, through
 * a minimal FakePlayer, and also the id held by StorageablePropertyAttribute. The clock and the
 * current-player getter are process-wide, so the constructor installs a fixed clock, Dispose
 * undoes both, and the collection keeps these tests from running in parallel with others. Players
 * are held as IPlayer because FakePlayer does not declare CreateDays, and such members are
 * reachable only through the interface.
 */
using Tovu.Core;
using Tovu.Tests.Shared;

namespace Tovu.Game.Tests;

[CollectionDefinition(nameof(ClockCollection), DisableParallelization = true)]
public sealed class ClockCollection
{
}

[Collection(nameof(ClockCollection))]
public sealed class PlayerTests : IDisposable
{
    private static readonly DateTimeOffset _now = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the provider that was
    /// there before the test clock.
    /// </summary>
    private readonly TimeProvider _savedProvider = TimeUtils.TimeProvider;

    public PlayerTests()
    {
        TimeUtils.TimeProvider = new ManualTimeProvider(_now);
    }

    public void Dispose()
    {
        TimeUtils.TimeProvider = _savedProvider;
        // The test of Current starts by expecting null, so no getter may remain from another test.
        IPlayer.CurrentGetter = null;
    }

    /// <summary>
    /// The count is the distance in seconds divided by 86400, rounded down, plus one: 86399 gives
    /// 1, 86400 gives 2. A creation time in the future counts the same way as one in the past.
    /// Calendar dates play no part.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(-86399, 1)]
    [InlineData(-86400, 2)]
    [InlineData(-86401, 2)]
    [InlineData(-10 * 86400, 11)]
    [InlineData(86399, 1)]
    [InlineData(86400, 2)]
    public void CreateDays_counts_whole_days_from_one(long offsetSeconds, int expectedDays)
    {
        IPlayer player = new FakePlayer(TimeUtils.Now() + offsetSeconds);

        Assert.Equal(expectedDays, player.CreateDays);
    }

    [Fact]
    public void CreateDays_follows_the_server_adjusted_clock()
    {
        IPlayer player = new FakePlayer(TimeUtils.Now());
        try
        {
            // Server time is given in milliseconds, while creation times are in seconds. The
            // player was created before this one-day jump, so it is now one whole day old, day 2.
            TimeUtils.UpdateServerTime(_now.ToUnixTimeMilliseconds() + 86400 * 1000L);

            Assert.Equal(2, player.CreateDays);
        }
        finally
        {
            // Reporting the device clock's own time takes the day's shift away again; Dispose puts
            // back only the provider and the getter.
            TimeUtils.UpdateServerTime(_now.ToUnixTimeMilliseconds());
        }
    }

    [Fact]
    public void Current_calls_the_getter_each_time()
    {
        Assert.Null(IPlayer.Current);

        IPlayer? current = new FakePlayer(0);
        // The lambda captures the variable, not its value, so setting it to null below shows
        // whether Current asks the getter again.
        IPlayer.CurrentGetter = () => current;
        Assert.Same(current, IPlayer.Current);

        current = null;
        Assert.Null(IPlayer.Current);
    }

    [Fact]
    public void StorageableProperty_keeps_its_id()
    {
        var attribute = typeof(FakePlayer).GetProperty(nameof(FakePlayer.Level))!
            .GetCustomAttributes(typeof(StorageablePropertyAttribute), false)
            .Cast<StorageablePropertyAttribute>()
            .Single();

        Assert.Equal(42, attribute.StorageId);
    }

    /// <summary>
    /// Only CreateTime matters to the tests. GetModule throws, so a test that came to depend on
    /// modules would fail at once, while notifications and log calls are ignored.
    /// </summary>
    private sealed class FakePlayer : IPlayer
    {
        public FakePlayer(long createTime)
        {
            CreateTime = createTime;
        }

        public string AccountId => "account";

        public int GameId => 1;

        public string Gbid => "gbid";

        public long CreateTime { get; }

        public DeviceInfo DeviceInfo { get; } = new() { DeviceId = "device" };

        [StorageableProperty(42)]
        public int Level { get; set; }

        public T GetModule<T>() where T : IPlayerModule => throw new NotSupportedException();

        public void Notify(int protoId, object notify)
        {
        }

        public void Info(string text)
        {
        }

        public void Warning(string text)
        {
        }

        public void Error(string text)
        {
        }

        public void Debug(string text)
        {
        }
    }
}
