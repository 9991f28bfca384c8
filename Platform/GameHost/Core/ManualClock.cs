namespace GameHost;

/// <summary>A clock that moves only when told to; tests drive the headless host with it.</summary>
public sealed class ManualClock : IFrameClock
{
    private double _seconds;

    /// <inheritdoc />
    public double Seconds => Volatile.Read(ref _seconds);

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock cannot go backwards.");
        }

        Volatile.Write(ref _seconds, _seconds + seconds);
    }
}
