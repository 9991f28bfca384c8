/*
 * Supplies time that stands still until a test calls Advance or SetUnixMs; wall clock and
 * timestamps both derive from one stored instant, so they cannot drift apart.
 */
namespace Tovu.Core.Tests.Support;

/// <summary>A clock that moves only when told to; local time zone chosen by the test.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly TimeZoneInfo _localTimeZone;
    private DateTimeOffset _utcNow;

    public ManualTimeProvider(DateTimeOffset utcNow, TimeZoneInfo? localTimeZone = null)
    {
        _utcNow = utcNow.ToUniversalTime();
        _localTimeZone = localTimeZone ?? TimeZoneInfo.Utc;
    }

    public static ManualTimeProvider AtUnixMs(long unixMs, TimeZoneInfo? localTimeZone = null) =>
        new(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), localTimeZone);

    public override TimeZoneInfo LocalTimeZone => _localTimeZone;

    public override DateTimeOffset GetUtcNow() => _utcNow;

    /// <summary>
    /// The frequency matches the 100 ns ticks returned by GetTimestamp. Advance(16) thus adds
    /// 160,000 ticks, which GetElapsedTime reports as 16 ms.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _utcNow.UtcTicks;

    public void Advance(long milliseconds) => _utcNow = _utcNow.AddMilliseconds(milliseconds);

    public void SetUnixMs(long unixMs) => _utcNow = DateTimeOffset.FromUnixTimeMilliseconds(unixMs);
}
