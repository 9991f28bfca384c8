namespace Tovu.Core.Tests.Support;

/// <summary>Saves the log hook, the log mask and the framework clock, and puts them back on dispose.</summary>
public sealed class GlobalStateScope : IDisposable
{
    private readonly Action<ELogLevel, string, int> _hook = Log.LogWithLevel;
    private readonly TimeProvider _timeProvider = TimeUtils.TimeProvider;
    private readonly bool[] _levels = Enum.GetValues<ELogLevel>().Select(Log.IsLogEnabled).ToArray();

    public void Dispose()
    {
        Log.LogWithLevel = _hook;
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
