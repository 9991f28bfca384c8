using System.Globalization;
using System.Reflection;

namespace Tovu.Core;

/// <summary>
/// The framework clock: device UTC time corrected by the offset to the game server's clock, with
/// calendar helpers and named stopwatches. Day, week and month starts are in UTC on the corrected clock.
/// </summary>
public static class TimeUtils
{
    /// <summary>Seconds in a minute.</summary>
    public const long MinuteSeconds = 60;

    /// <summary>Seconds in an hour.</summary>
    public const long HourSeconds = 3600;

    /// <summary>Seconds in a day.</summary>
    public const long DaySeconds = 86400;

    /// <summary>Seconds in a week.</summary>
    public const long WeekSeconds = 604800;

    /// <summary>Seconds in a 30-day month.</summary>
    public const long MonthSeconds = 2592000;

    private const string NotRecordedFormat = "[{0}] 没有开始记录时间";

    private static readonly DateTime _utcStartTime = DateTime.UnixEpoch;
    private static readonly int[] _monthDayCountArr = [0, 31, 28, 31, 30, 31, 30, 31, 31, 30, 31, 30, 31];
    private static readonly Dictionary<string, Record> _recordDict = new(StringComparer.Ordinal);

    private static TimeProvider _timeProvider = TimeProvider.System;
    private static long _clientTimeOffset;

    /// <summary>
    /// The device clock behind every reading of this class, the timers on it and the log prefix;
    /// replaceable so that schedules can be tested without waiting.
    /// </summary>
    /// <exception cref="ArgumentNullException">When set to null.</exception>
    public static TimeProvider TimeProvider
    {
        get => _timeProvider;
        set => _timeProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sets the server offset so that <see cref="NowMs"/> reads <paramref name="ts"/> (server Unix ms) now.</summary>
    public static void UpdateServerTime(long ts) =>
        Interlocked.Exchange(ref _clientTimeOffset, ts - DeviceUtcNowMs());

    /// <summary>Device UTC now in Unix milliseconds plus the server offset.</summary>
    public static long NowMs() => DeviceUtcNowMs() + Interlocked.Read(ref _clientTimeOffset);

    /// <summary>The corrected clock in whole Unix seconds.</summary>
    public static long Now() => NowMs() / 1000;

    /// <summary>The corrected clock as a UTC date-time.</summary>
    public static DateTime NowDateTime() => ToDateTimeMs(NowMs());

    /// <summary>Whole Unix seconds of <paramref name="dateTime"/>; a non-UTC value counts as device local time.</summary>
    public static long ToUnixStamp(DateTime dateTime) => (ToUtc(dateTime) - _utcStartTime).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Whole Unix milliseconds of <paramref name="dateTime"/>; a non-UTC value counts as device local time.</summary>
    public static long ToUnixStampMs(DateTime dateTime) =>
        (ToUtc(dateTime) - _utcStartTime).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>The UTC date-time of Unix seconds <paramref name="ts"/>.</summary>
    public static DateTime ToDateTime(long ts) => _utcStartTime.AddSeconds(ts);

    /// <summary>The UTC date-time of Unix milliseconds <paramref name="ts"/>.</summary>
    public static DateTime ToDateTimeMs(long ts) => _utcStartTime.AddMilliseconds(ts);

    /// <summary>The UTC date-time of Unix seconds <paramref name="ts"/>.</summary>
    public static DateTime ToUtcDateTime(long ts) => _utcStartTime.AddSeconds(ts);

    /// <summary>The UTC date-time of Unix milliseconds <paramref name="ts"/>.</summary>
    public static DateTime ToUtcDateTimeMs(long ts) => _utcStartTime.AddMilliseconds(ts);

    /// <summary>Unix seconds <paramref name="ts"/> in the device's local time zone.</summary>
    public static DateTime ToLocalDateTime(long ts) => ToLocal(ToUtcDateTime(ts));

    /// <summary>Unix milliseconds <paramref name="ts"/> in the device's local time zone.</summary>
    public static DateTime ToLocalDateTimeMs(long ts) => ToLocal(ToUtcDateTimeMs(ts));

    /// <summary>The Unix epoch in the device's local time zone.</summary>
    public static DateTime GetLocalStartTime() => ToLocal(_utcStartTime);

    /// <summary>The Unix epoch as a UTC date-time.</summary>
    public static DateTime GetServerStartTime() => _utcStartTime;

    /// <summary>Unix seconds of today's 00:00 UTC on the corrected clock.</summary>
    public static long TimeOfToday() => ToUnixStamp(NowDateTime().Date);

    /// <summary>Unix seconds of tomorrow's 00:00 UTC.</summary>
    public static long TimeOfTomorrow() => TimeOfToday() + DaySeconds;

    /// <summary>Unix seconds of this week's Monday 00:00 UTC.</summary>
    public static long TimeOfWeek()
    {
        var now = NowDateTime();
        var weekday = (int)now.DayOfWeek;
        if (weekday == 0)
        {
            weekday = 7;
        }

        return ToUnixStamp(now.Date.AddDays(-weekday)) + DaySeconds;
    }

    /// <summary>Unix seconds of next week's Monday 00:00 UTC.</summary>
    public static long TimeOfNextWeek() => TimeOfWeek() + WeekSeconds;

    /// <summary>Unix seconds of this month's first day 00:00 UTC.</summary>
    public static long TimeOfMonth()
    {
        var now = NowDateTime();
        return ToUnixStamp(now.Date.AddDays(-(now.Day - 1)));
    }

    /// <summary>Unix seconds of next month's first day 00:00 UTC.</summary>
    public static long TimeOfNextMonth()
    {
        var now = NowDateTime();
        return ToUnixStamp(now.Date.AddDays(GetMonthDayCount(now.Month) - now.Day + 1));
    }

    /// <summary>Days in a month; month 0 means the current month and year, year 0 the current year.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The month is not 0 to 12.</exception>
    public static int GetMonthDayCount(int month = 0, int year = 0)
    {
        if (month < 0 || month > 12)
        {
            throw new ArgumentOutOfRangeException(nameof(month), month, "Month must be 1 to 12, or 0 for the current month.");
        }

        if (month == 0)
        {
            var now = NowDateTime();
            month = now.Month;
            year = now.Year;
        }
        else if (year == 0)
        {
            year = NowDateTime().Year;
        }

        return month == 2 && IsLeapYear(year) ? 29 : _monthDayCountArr[month];
    }

    /// <summary>Gregorian leap-year test; year 0 means the current year.</summary>
    public static bool IsLeapYear(int year = 0)
    {
        if (year == 0)
        {
            year = NowDateTime().Year;
        }

        return year % 400 == 0 || (year % 4 == 0 && year % 100 != 0);
    }

    /// <summary>Whether two Unix-second timestamps fall on the same calendar day.</summary>
    public static bool IsSameDay(long timestamp1Sec, long timestamp2Sec, bool useLocalTime = true) =>
        ConvertTime(timestamp1Sec, useLocalTime).Date == ConvertTime(timestamp2Sec, useLocalTime).Date;

    /// <summary>Whether two Unix-second timestamps fall in the same calendar month.</summary>
    public static bool IsSameMonth(long timestamp1Sec, long timestamp2Sec, bool useLocalTime = true)
    {
        var a = ConvertTime(timestamp1Sec, useLocalTime);
        var b = ConvertTime(timestamp2Sec, useLocalTime);
        return a.Year == b.Year && a.Month == b.Month;
    }

    /// <summary>Whether two Unix-second timestamps fall in the same calendar year.</summary>
    public static bool IsSameYear(long timestamp1Sec, long timestamp2Sec, bool useLocalTime = true) =>
        ConvertTime(timestamp1Sec, useLocalTime).Year == ConvertTime(timestamp2Sec, useLocalTime).Year;

    /// <summary>The instant as a device-local (true) or UTC (false) date-time.</summary>
    public static DateTime ConvertTime(long timestampSec, bool useLocalTime) =>
        useLocalTime ? ToLocalDateTime(timestampSec) : ToUtcDateTime(timestampSec);

    /// <summary>Starts (or restarts) the named stopwatch.</summary>
    public static void StartRecord(string label)
    {
        _recordDict[label] = new Record(TimeProvider.GetTimestamp());
        Log.Info("[" + label + "] 开始记录时间");
    }

    /// <summary>Logs the time elapsed since the named stopwatch started, with the number of earlier prints.</summary>
    public static void PrintRecord(string label)
    {
        if (!_recordDict.TryGetValue(label, out var record))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, NotRecordedFormat, label));
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}][{1}] 记录时间, 耗时: {2} ms",
            label, record.PrintCount, ElapsedMs(record.StartTimestamp)));
        record.PrintCount++;
    }

    /// <summary>Removes the named stopwatch.</summary>
    public static void StopRecord(string label)
    {
        if (!_recordDict.Remove(label))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, NotRecordedFormat, label));
        }
    }

    /// <summary>
    /// Invokes <paramref name="method"/> without arguments, awaiting it when it returns a task, and logs how
    /// long it took. Faults are logged, not raised.
    /// </summary>
    public static async Task CalcExecuteTime(string label, Delegate method)
    {
        if (method is null)
        {
            Log.Error("方法不能为空");
            return;
        }

        var start = TimeProvider.GetTimestamp();
        try
        {
            var result = method.DynamicInvoke();
            if (IsTaskType(method.Method.ReturnType))
            {
                var task = AsTask(result);
                if (task is not null)
                {
                    await task.ConfigureAwait(true);
                }
            }
        }
        catch (Exception e)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error("[" + label + "] 执行出错: " + cause.Message);
        }
        finally
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] 执行耗时: {1} ms", label, ElapsedMs(start)));
        }
    }

    private static long DeviceUtcNowMs() => TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    private static long ElapsedMs(long startTimestamp) =>
        (long)TimeProvider.GetElapsedTime(startTimestamp).TotalMilliseconds;

    // The zone comes from the injectable provider, not the process, so tests can pin it.
    private static DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, TimeProvider.LocalTimeZone);

    private static DateTime ToUtc(DateTime dateTime)
    {
        if (dateTime.Kind == DateTimeKind.Utc)
        {
            return dateTime;
        }

        // Offset arithmetic instead of ConvertTimeToUtc: a wall time inside a daylight-saving gap must not throw.
        var local = DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified);
        return DateTime.SpecifyKind(local - TimeProvider.LocalTimeZone.GetUtcOffset(local), DateTimeKind.Utc);
    }

    private static bool IsTaskType(Type type) =>
        typeof(Task).IsAssignableFrom(type)
        || type == typeof(ValueTask)
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ValueTask<>));

    private static Task? AsTask(object? result) => result switch
    {
        null => null,
        Task task => task,
        ValueTask valueTask => valueTask.AsTask(),
        _ => result.GetType().GetMethod(nameof(ValueTask<int>.AsTask))?.Invoke(result, null) as Task,
    };

    private sealed class Record(long startTimestamp)
    {
        public long StartTimestamp { get; } = startTimestamp;

        public int PrintCount { get; set; }
    }
}
