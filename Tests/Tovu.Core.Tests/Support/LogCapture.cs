/*
 * Records log calls in memory so that tests can assert on them by level. Calls may arrive from
 * several threads, so the list is locked for both writing and reading.
 */
namespace Tovu.Core.Tests.Support;

/// <summary>Replaces the log hook with a recorder; restores the previous global state on dispose.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Created before the constructor body replaces the hook, so the scope saves the earlier one.
    /// </summary>
    private readonly GlobalStateScope _scope = new();
    private readonly List<(ELogLevel Level, string Text, int SkipFrames)> _entries = [];

    public LogCapture()
    {
        Log.LogWithLevel = (level, text, skip) =>
        {
            lock (_entries)
            {
                _entries.Add((level, text, skip));
            }
        };
    }

    public IReadOnlyList<(ELogLevel Level, string Text, int SkipFrames)> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy lets the caller enumerate while other threads go on logging.
                return _entries.ToList();
            }
        }
    }

    public IReadOnlyList<string> Texts(ELogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();

    public void Dispose() => _scope.Dispose();
}
