/*
 * Runs TimeUtils on a clock that moves only when a test moves it, so each expected stamp is an
 * exact number. The constructor installs this clock in the static TimeUtils.TimeProvider and then
 * sets the server time to the clock's own reading. Tests go on to shift the server time or advance
 * the clock, and compare with UTC stamps built by Ms. Local-time cases use the zone defined here,
 * while the record and timing tests check the captured log. Since TimeUtils is static, the class
 * belongs to GlobalStateCollection.
 */
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class TimeUtilsTests : IDisposable
{
    /// <summary>
    /// Base offset +1, with one more hour from the last Sunday in March at 02:00 to the last Sunday
    /// in October at 03:00; week 5 means the last one in the month. Building the zone by hand
    /// avoids any need for time zone data on the machine.
    /// </summary>
    private static readonly TimeZoneInfo _berlin = TimeZoneInfo.CreateCustomTimeZone(
        "Test/Berlin", TimeSpan.FromHours(1), "Test/Berlin", "CET", "CEST",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);

    private readonly LogCapture _log = new();
    /// <summary>
    /// The start instant is 2023-11-14 22:13:20 UTC, in winter time, so the local offset is +1.
    /// </summary>
    private readonly ManualTimeProvider _clock = ManualTimeProvider.AtUnixMs(1_700_000_000_000, _berlin);

    public TimeUtilsTests()
    {
        TimeUtils.TimeProvider = _clock;
        // The server offset is static and outlives a test. Reporting the clock's own time brings
        // it to zero, and that works only once the new clock is installed.
        TimeUtils.UpdateServerTime(_clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Reads the fields as UTC and returns milliseconds; callers divide by 1000 where TimeUtils
    /// works in seconds.
    /// </summary>
    private static long Ms(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) =>
        new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void Server_offset_moves_the_clock_and_follows_the_device_clock()
    {
        Assert.Equal(1_700_000_000_000, TimeUtils.NowMs());

        // The server is now 5000 ms ahead of the device. That difference is kept, so advancing the
        // device by 250 gives 5250.
        TimeUtils.UpdateServerTime(1_700_000_005_000);
        Assert.Equal(1_700_000_005_000, TimeUtils.NowMs());
        _clock.Advance(250);
        Assert.Equal(1_700_000_005_250, TimeUtils.NowMs());

        // A new server time replaces the old offset and may move the clock backwards.
        TimeUtils.UpdateServerTime(1_699_999_000_000);
        Assert.Equal(1_699_999_000_000, TimeUtils.NowMs());
    }

    [Theory]
    [InlineData(1999, 1)]
    [InlineData(1000, 1)]
    [InlineData(999, 0)]
    public void Now_truncates_to_seconds(long ms, long seconds)
    {
        // Device and server get the same value, so the offset is zero. Now cuts 1999 ms down to 1
        // s, while NowDateTime keeps the milliseconds.
        _clock.SetUnixMs(ms);
        TimeUtils.UpdateServerTime(ms);

        Assert.Equal(seconds, TimeUtils.Now());
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(ms), TimeUtils.NowDateTime());
        Assert.Equal(DateTimeKind.Utc, TimeUtils.NowDateTime().Kind);
    }

    [Theory]
    // Sunday 2024-03-10 -> Monday 2024-03-04; Monday -> itself; Saturday -> that week's Monday.
    [InlineData(2024, 3, 10, 2024, 3, 4)]
    [InlineData(2024, 3, 4, 2024, 3, 4)]
    [InlineData(2024, 3, 9, 2024, 3, 4)]
    [InlineData(2024, 1, 3, 2024, 1, 1)]
    public void Weeks_start_on_Monday_utc(int y, int mo, int d, int wy, int wmo, int wd)
    {
        // The last second of the UTC day is already the next day in the +1 zone. Weeks counted in
        // local time would turn Sunday 10 March into Monday 11 March and fail the first row.
        _clock.SetUnixMs(Ms(y, mo, d, 23, 59, 59));
        TimeUtils.UpdateServerTime(Ms(y, mo, d, 23, 59, 59));

        Assert.Equal(Ms(wy, wmo, wd) / 1000, TimeUtils.TimeOfWeek());
        Assert.Equal(Ms(wy, wmo, wd) / 1000 + TimeUtils.WeekSeconds, TimeUtils.TimeOfNextWeek());
    }

    [Theory]
    [InlineData(2024, 2, 29, 2024, 3, 1)]
    [InlineData(2023, 2, 1, 2023, 3, 1)]
    [InlineData(2023, 12, 31, 2024, 1, 1)]
    public void Day_and_month_starts_on_the_corrected_clock(int y, int mo, int d, int ny, int nmo, int nd)
    {
        // Only the server time moves, and the device clock stays in November 2023. A method that
        // read the device directly would return the wrong day.
        TimeUtils.UpdateServerTime(Ms(y, mo, d, 15, 30));

        Assert.Equal(Ms(y, mo, d) / 1000, TimeUtils.TimeOfToday());
        Assert.Equal(Ms(y, mo, d) / 1000 + TimeUtils.DaySeconds, TimeUtils.TimeOfTomorrow());
        Assert.Equal(Ms(y, mo, 1) / 1000, TimeUtils.TimeOfMonth());
        Assert.Equal(Ms(ny, nmo, nd) / 1000, TimeUtils.TimeOfNextMonth());
    }

    /// <summary>
    /// Century years are leap years only when divisible by 400, hence 29 days in 2000 but 28 in
    /// 1900.
    /// </summary>
    [Theory]
    [InlineData(2, 2000, 29)]
    [InlineData(2, 1900, 28)]
    [InlineData(2, 2024, 29)]
    [InlineData(4, 2023, 30)]
    [InlineData(12, 2023, 31)]
    public void Month_lengths(int month, int year, int days)
    {
        Assert.Equal(days, TimeUtils.GetMonthDayCount(month, year));
    }

    [Fact]
    public void Month_and_year_zero_mean_now()
    {
        TimeUtils.UpdateServerTime(Ms(2024, 2, 10));

        Assert.Equal(29, TimeUtils.GetMonthDayCount());
        // With only the month given, the year comes from the corrected clock, here 2024, so
        // February has 29 days.
        Assert.Equal(29, TimeUtils.GetMonthDayCount(2));
        Assert.True(TimeUtils.IsLeapYear());
        Assert.False(TimeUtils.IsLeapYear(2100));
        // Zero selects the current month, but 13 is rejected and doesn't roll over into the next
        // year.
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtils.GetMonthDayCount(13, 2024));
    }

    [Theory]
    [InlineData(23, 30, false)]
    [InlineData(10, 0, true)]
    public void Same_day_in_utc(int hour, int minute, bool expected)
    {
        // The second stamp is one hour later: 23:30 runs into the next UTC day, 10:00 doesn't. The
        // false argument selects UTC.
        var t = Ms(2024, 3, 5, hour, minute) / 1000;

        Assert.Equal(expected, TimeUtils.IsSameDay(t, t + 3600, false));
    }

    [Fact]
    public void Same_day_month_year_in_local_time()
    {
        // 23:30 UTC on 31 Dec is already 1 Jan in the local zone (+1).
        var t = Ms(2023, 12, 31, 23, 30) / 1000;
        // This is 11:00 local time on 31 December, so the two stamps differ in local day, month
        // and year although they share a UTC day. Leaving out the last argument selects local
        // time.
        var earlier = Ms(2023, 12, 31, 10, 0) / 1000;

        Assert.True(TimeUtils.IsSameDay(t, earlier, false));
        Assert.False(TimeUtils.IsSameDay(t, earlier));
        Assert.False(TimeUtils.IsSameMonth(t, earlier));
        Assert.False(TimeUtils.IsSameYear(t, earlier));
        Assert.True(TimeUtils.IsSameYear(t, earlier, false));
    }

    [Fact]
    public void Conversions_round_trip()
    {
        var instant = new DateTime(2024, 7, 1, 12, 0, 0, 500, DateTimeKind.Utc);
        var ms = TimeUtils.ToUnixStampMs(instant);

        Assert.Equal(Ms(2024, 7, 1, 12) + 500, ms);
        Assert.Equal(ms / 1000, TimeUtils.ToUnixStamp(instant));
        Assert.Equal(instant, TimeUtils.ToDateTimeMs(ms));
        // Whole seconds can't carry the 500 ms, so the way back through ToUnixStamp lands half a
        // second earlier.
        Assert.Equal(instant.AddMilliseconds(-500), TimeUtils.ToDateTime(ms / 1000));
        Assert.Equal(TimeUtils.ToDateTime(42), TimeUtils.ToUtcDateTime(42));
        Assert.Equal(DateTime.UnixEpoch, TimeUtils.GetServerStartTime());
        // The epoch falls at 01:00 in the +1 zone. DateTime equality compares ticks and ignores
        // Kind, so the expected value needs none.
        Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0), TimeUtils.GetLocalStartTime());
    }

    [Fact]
    public void Local_time_follows_daylight_saving()
    {
        // In July the zone is +2, not the +1 it had at the epoch.
        var july = TimeUtils.ToLocalDateTime(Ms(2024, 7, 1, 12) / 1000);
        var january = TimeUtils.ToLocalDateTimeMs(Ms(2024, 1, 1, 12));

        Assert.Equal(new DateTime(2024, 7, 1, 14, 0, 0), july);
        Assert.Equal(new DateTime(2024, 1, 1, 13, 0, 0), january);
        // Going back must use the summer offset too: 14:00 minus two hours is 12:00 UTC.
        Assert.Equal(Ms(2024, 7, 1, 12) / 1000, TimeUtils.ToUnixStamp(july));
        Assert.Equal(Ms(2024, 7, 1, 12) / 1000, TimeUtils.ConvertTime(Ms(2024, 7, 1, 12) / 1000, true).ToUnixStamp());
    }

    [Fact]
    public void Unspecified_values_count_as_local_and_gap_times_do_not_throw()
    {
        var unspecified = new DateTime(2024, 1, 1, 13, 0, 0, DateTimeKind.Unspecified);
        // 13:00 without a kind is taken as local winter time, which is 12:00 UTC.
        Assert.Equal(Ms(2024, 1, 1, 12) / 1000, TimeUtils.ToUnixStamp(unspecified));

        // 02:30 on 31 March 2024 does not exist locally (clocks jump from 02:00 to 03:00).
        var gap = new DateTime(2024, 3, 31, 2, 30, 0);
        // The standard offset +1 applies inside the gap, so 02:30 becomes 01:30 UTC.
        // TimeZoneInfo.ConvertTimeToUtc would throw for such a time.
        Assert.Equal(Ms(2024, 3, 31, 1, 30) / 1000, TimeUtils.ToUnixStamp(gap));
    }

    [Fact]
    public void Stamps_cut_the_fraction()
    {
        // One tick is 100 ns, so this is a single tick short of two seconds. Rounding would give 2
        // and 2000 where cutting gives 1 and 1999.
        var instant = DateTime.UnixEpoch.AddTicks(19_999_999);

        Assert.Equal(1, TimeUtils.ToUnixStamp(instant));
        Assert.Equal(1999, instant.ToUnixStampMs());
        Assert.Equal(1, instant.ToUnixStamp());
    }

    [Fact]
    public void Database_text_forms()
    {
        var value = new DateTime(2024, 3, 5, 14, 7, 9);

        Assert.Equal("2024-03-05 14:07:09", value.ToDatabaseDateTimeString());
        Assert.Equal("2024-03-05", value.ToDatabaseDateString());
        Assert.Equal("14:07:09", value.ToDatabaseTimeString());
    }

    [Fact]
    public void Records_count_prints_and_measure_on_the_injected_clock()
    {
        // Elapsed time runs from the start and not from the previous print, hence 1500 and then
        // 1520. The index counts prints from 0. Once the record is stopped, a further print and a
        // further stop each log an error.
        TimeUtils.StartRecord("load");
        _clock.Advance(1500);
        TimeUtils.PrintRecord("load");
        _clock.Advance(20);
        TimeUtils.PrintRecord("load");
        TimeUtils.StopRecord("load");
        TimeUtils.PrintRecord("load");
        TimeUtils.StopRecord("load");

        Assert.Equal(["[load] 开始记录时间", "[load][0] 记录时间, 耗时: 1500 ms", "[load][1] 记录时间, 耗时: 1520 ms"], _log.Texts(ELogLevel.Info));
        Assert.Equal(["[load] 没有开始记录时间", "[load] 没有开始记录时间"], _log.Texts(ELogLevel.Error));
    }

    [Fact]
    public void Restarting_a_record_resets_it()
    {
        TimeUtils.StartRecord("r");
        _clock.Advance(100);
        TimeUtils.PrintRecord("r");
        // Starting again without a stop replaces the record: the index returns to 0 and the time
        // reads 5 ms, not 105.
        TimeUtils.StartRecord("r");
        _clock.Advance(5);
        TimeUtils.PrintRecord("r");
        TimeUtils.StopRecord("r");

        Assert.Equal("[r][0] 记录时间, 耗时: 5 ms", _log.Texts(ELogLevel.Info)[^1]);
        Assert.Empty(_log.Texts(ELogLevel.Error));
    }

    [Fact]
    public async Task CalcExecuteTime_awaits_tasks_and_logs_the_time()
    {
        // The gate keeps the delegate pending, which shows that CalcExecuteTime hands back an
        // unfinished task instead of blocking. The 30 ms pass after the gate opens, so they are
        // logged only if the inner task is awaited.
        var gate = new TaskCompletionSource();
        var run = TimeUtils.CalcExecuteTime("async", async () =>
        {
            await gate.Task;
            _clock.Advance(30);
        });

        Assert.False(run.IsCompleted);
        gate.SetResult();
        await run;

        Assert.Equal(["[async] 执行耗时: 30 ms"], _log.Texts(ELogLevel.Info));
    }

    [Fact]
    public async Task CalcExecuteTime_logs_faults_and_completes()
    {
        // A lambda that only throws fits many delegate types, so each one is wrapped explicitly.
        // The three calls cover a direct throw, a faulted Task and a ValueTask failing after a
        // yield; none of the faults reaches the caller.
        await TimeUtils.CalcExecuteTime("sync", new Action(() => throw new InvalidOperationException("sync bad")));
        await TimeUtils.CalcExecuteTime("task", new Func<Task>(() => Task.FromException(new InvalidOperationException("task bad"))));
        await TimeUtils.CalcExecuteTime("value", new Func<ValueTask<int>>(async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("value bad");
        }));
        await TimeUtils.CalcExecuteTime("null", null!);

        Assert.Equal(["[sync] 执行出错: sync bad", "[task] 执行出错: task bad", "[value] 执行出错: value bad", "方法不能为空"], _log.Texts(ELogLevel.Error));
        // A failed run still logs its duration, 0 ms because the clock stands still. The null
        // delegate has no such line, as nothing was run.
        Assert.Equal(["[sync] 执行耗时: 0 ms", "[task] 执行耗时: 0 ms", "[value] 执行耗时: 0 ms"], _log.Texts(ELogLevel.Info));
    }

    [Fact]
    public void Clock_cannot_be_set_to_null()
    {
        // The assignment itself must throw, so the check has to sit in the setter and not in a
        // later read.
        Assert.Throws<ArgumentNullException>(() => TimeUtils.TimeProvider = null!);
    }
}
