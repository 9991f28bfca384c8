namespace GameHost;

/// <summary>Receives a console message logged on the main thread.</summary>
/// <param name="text">The message text.</param>
/// <param name="stackTrace">Where it was logged from; empty for plain messages.</param>
/// <param name="kind">The message kind.</param>
public delegate void LogMessageHandler(string text, string stackTrace, ELogKind kind);
