namespace GameHost;

/// <summary>The real-time source of the frame loop.</summary>
public interface IFrameClock
{
    /// <summary>Seconds elapsed since the clock started.</summary>
    double Seconds { get; }
}
