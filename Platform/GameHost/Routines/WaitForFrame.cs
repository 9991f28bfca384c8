namespace GameHost;

/// <summary>Yielded by a routine to resume on the next frame (yielding null does the same).</summary>
public sealed class WaitForFrame
{
    /// <summary>The shared instance; it holds no state.</summary>
    public static readonly WaitForFrame Instance = new();
}
