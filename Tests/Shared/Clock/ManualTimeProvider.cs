namespace Tovu.Tests.Shared;

/// <summary>
/// The one test clock: device time, timestamps and timers that move only when a test moves them. Timers that fall
/// due fire on the thread that moved the clock, in due order; the time may be set backwards (due timers then wait).
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    /// <summary>Where a clock made without a time starts: 2000-01-01 UTC.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly object _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private TimeZoneInfo _localTimeZone;
    private DateTimeOffset _utcNow;

    /// <summary>A clock at <paramref name="utcNow"/>; local time is <paramref name="localTimeZone"/> (UTC when none).</summary>
    public ManualTimeProvider(DateTimeOffset utcNow, TimeZoneInfo? localTimeZone = null)
    {
        _utcNow = utcNow.ToUniversalTime();
        _localTimeZone = localTimeZone ?? TimeZoneInfo.Utc;
    }

    /// <summary>A clock at <see cref="DefaultStart"/>.</summary>
    public ManualTimeProvider()
        : this(DefaultStart)
    {
    }

    /// <summary>A clock at the given Unix milliseconds.</summary>
    public static ManualTimeProvider AtUnixMs(long unixMs, TimeZoneInfo? localTimeZone = null) =>
        new(DateTimeOffset.FromUnixTimeMilliseconds(unixMs), localTimeZone);

    /// <summary>The current time; setting it is <see cref="SetUtcNow"/>.</summary>
    public DateTimeOffset Now
    {
        get => GetUtcNow();
        set => SetUtcNow(value);
    }

    /// <summary>Timers created and not yet fired (one-shot), changed to never, or disposed.</summary>
    public int ActiveTimerCount
    {
        get
        {
            lock (_lock)
            {
                return _timers.Count;
            }
        }
    }

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone
    {
        get
        {
            lock (_lock)
            {
                return _localTimeZone;
            }
        }
    }

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _utcNow;
        }
    }

    /// <inheritdoc />
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    /// <summary>Makes <paramref name="zone"/> the local time zone.</summary>
    public void SetLocalTimeZone(TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        lock (_lock)
        {
            _localTimeZone = zone;
        }
    }

    /// <summary>Moves the clock forward and fires what fell due.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        DateTimeOffset target;
        lock (_lock)
        {
            target = _utcNow + by;
        }

        MoveTo(target);
    }

    /// <summary>Moves the clock forward by <paramref name="milliseconds"/> and fires what fell due.</summary>
    public void Advance(long milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>Sets the time (forwards or backwards) and fires what fell due.</summary>
    public void SetUtcNow(DateTimeOffset utcNow) => MoveTo(utcNow.ToUniversalTime());

    /// <summary>Sets the time to the given Unix milliseconds.</summary>
    public void SetUnixMs(long unixMs) => SetUtcNow(DateTimeOffset.FromUnixTimeMilliseconds(unixMs));

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    // Fires timers one at a time, each with the clock at its due time, so a timer that re-arms itself within the
    // same move fires again in order.
    private void MoveTo(DateTimeOffset target)
    {
        while (true)
        {
            ManualTimer? next;
            lock (_lock)
            {
                next = null;
                foreach (var timer in _timers)
                {
                    if (timer.DueAt <= target && (next == null || timer.DueAt < next.DueAt))
                    {
                        next = timer;
                    }
                }

                if (next == null)
                {
                    _utcNow = target;
                    return;
                }

                if (next.DueAt > _utcNow)
                {
                    _utcNow = next.DueAt;
                }

                if (next.Period > TimeSpan.Zero)
                {
                    next.DueAt += next.Period;
                }
                else
                {
                    _timers.Remove(next);
                }
            }

            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset DueAt { get; set; }

        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._lock)
            {
                owner._timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    DueAt = owner._utcNow + dueTime;
                    owner._timers.Add(this);
                }
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._lock)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
