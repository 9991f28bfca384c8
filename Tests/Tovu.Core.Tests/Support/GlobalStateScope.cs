namespace Tovu.Core.Tests.Support;

/// <summary>
/// Saves the log hook, the log mask, the framework clock and its server offset, and puts them back on dispose.
/// </summary>
public sealed class GlobalStateScope : IDisposable
{
    private readonly long _serverOffsetMs = ReadServerOffset();
    private readonly Action<ELogLevel, string, int> _hook = Log.LogWithLevel;
    private readonly TimeProvider _timeProvider = TimeUtils.TimeProvider;
    private readonly bool[] _levels = Enum.GetValues<ELogLevel>().Select(Log.IsLogEnabled).ToArray();

    // Read against a frozen clock so that no time passes between the two readings.
    private static long ReadServerOffset()
    {
        var saved = TimeUtils.TimeProvider;
        TimeUtils.TimeProvider = ManualTimeProvider.AtUnixMs(1_000_000_000_000);
        var offset = TimeUtils.NowMs() - 1_000_000_000_000;
        TimeUtils.TimeProvider = saved;
        return offset;
    }

    public void Dispose()
    {
        Log.LogWithLevel = _hook;
        var frozen = ManualTimeProvider.AtUnixMs(1_000_000_000_000);
        TimeUtils.TimeProvider = frozen;
        TimeUtils.UpdateServerTime(1_000_000_000_000 + _serverOffsetMs);
        TimeUtils.TimeProvider = _timeProvider;
        foreach (var level in Enum.GetValues<ELogLevel>())
        {
            if (_levels[(int)level])
            {
                Log.EnableLogLevel(level);
            }
            else
            {
                Log.DisableLogLevel(level);
            }
        }
    }
}
