namespace GameHost;

/// <summary>A clock over a <see cref="TimeProvider"/>'s monotonic timestamps.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly TimeProvider _timeProvider;
    private readonly long _start;

    /// <summary>Creates a clock that starts now.</summary>
    public RealClock(TimeProvider? timeProvider = null)
    {
        _timeProvider = timeProvider ?? TimeProvider.System;
        _start = _timeProvider.GetTimestamp();
    }

    /// <inheritdoc />
    public double Seconds => _timeProvider.GetElapsedTime(_start).TotalSeconds;
}
