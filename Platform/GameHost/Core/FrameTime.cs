namespace GameHost;

/// <summary>Time as the frame loop sees it: frame deltas and the scaled and unscaled clocks.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;
    private double _lastClock;

    internal FrameTime()
    {
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since the host started; stands still while <see cref="TimeScale"/> is 0.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since the host started; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor applied to real time to get game time; 0 pauses game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            }

            _timeScale = value;
        }
    }

    /// <summary>The longest real frame the loop accepts; longer pauses (a debugger, a suspended window) are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Reset(double clockSeconds) => _lastClock = clockSeconds;

    internal void BeginFrame(double clockSeconds)
    {
        var delta = clockSeconds - _lastClock;
        _lastClock = clockSeconds;
        if (delta < 0)
        {
            delta = 0;
        }

        if (delta > MaximumDeltaTime)
        {
            delta = MaximumDeltaTime;
        }

        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * _timeScale);
        UnscaledTime += delta;
        Time += delta * _timeScale;
        FrameCount++;
    }
}
