namespace GameHost;

/// <summary>Yielded by a routine to resume after real (unscaled) seconds.</summary>
public sealed class WaitForRealSeconds
{
    /// <summary>Creates a wait of <paramref name="seconds"/> real seconds.</summary>
    public WaitForRealSeconds(double seconds) => Seconds = seconds;

    /// <summary>The real seconds to wait.</summary>
    public double Seconds { get; }
}
