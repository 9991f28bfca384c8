namespace Tovu.Core;

/// <summary>Severity of a log line; a smaller value is more severe.</summary>
public enum ELogLevel
{
    /// <summary>An operation failed.</summary>
    Error = 0,

    /// <summary>A caught exception, reported with its stack.</summary>
    Exception = 1,

    /// <summary>Something unexpected but survivable.</summary>
    Warning = 2,

    /// <summary>Normal progress messages.</summary>
    Info = 3,

    /// <summary>Verbose diagnostics.</summary>
    Debug = 4,
}
