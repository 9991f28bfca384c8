namespace GameHost;

/// <summary>Yielded by a routine to resume after seconds of scaled game time; it stalls while time is paused.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of <paramref name="seconds"/> game seconds.</summary>
    public WaitForSeconds(double seconds) => Seconds = seconds;

    /// <summary>The game seconds to wait.</summary>
    public double Seconds { get; }
}
