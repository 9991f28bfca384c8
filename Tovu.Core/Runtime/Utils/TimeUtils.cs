namespace Tovu.Core;

/// <summary>
/// The framework clock: device UTC time corrected by the offset to the game server's clock, with
/// calendar helpers and named stopwatches.
/// </summary>
public static class TimeUtils
{
    private static TimeProvider _timeProvider = TimeProvider.System;

    /// <summary>The device clock behind every reading of this class and the log prefix; replaceable in tests.</summary>
    /// <exception cref="ArgumentNullException">When set to null.</exception>
    public static TimeProvider TimeProvider
    {
        get => _timeProvider;
        set => _timeProvider = value ?? throw new ArgumentNullException(nameof(value));
    }
}
