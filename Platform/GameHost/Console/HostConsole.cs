using System.Diagnostics;

namespace GameHost;

/// <summary>
/// The console log of a host. Every message goes to standard output (unless switched off);
/// messages logged on the host's main thread are also handed to <see cref="MessageLogged"/>.
/// </summary>
public sealed class HostConsole
{
    private readonly Host _host;
    private readonly TextWriter? _output;
    private readonly object _outputLock = new();

    internal HostConsole(Host host, TextWriter? output)
    {
        _host = host;
        _output = output;
    }

    /// <summary>Raised for every message logged on the main thread, in logging order.</summary>
    public event LogMessageHandler? MessageLogged;

    /// <summary>Logs a plain message.</summary>
    public void Log(string? text) => Write(ELogKind.Log, text ?? string.Empty, string.Empty);

    /// <summary>Logs a warning.</summary>
    public void LogWarning(string? text) => Write(ELogKind.Warning, text ?? string.Empty, CallerStack());

    /// <summary>Logs an error.</summary>
    public void LogError(string? text) => Write(ELogKind.Error, text ?? string.Empty, CallerStack());

    /// <summary>Logs a failed assertion.</summary>
    public void LogAssert(string? text) => Write(ELogKind.Assert, text ?? string.Empty, CallerStack());

    /// <summary>Logs an exception with its own stack trace.</summary>
    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(ELogKind.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Logs a message of the given kind with an explicit stack trace.</summary>
    public void Write(ELogKind kind, string text, string stackTrace)
    {
        if (_output != null)
        {
            var line = kind == ELogKind.Log ? text : kind + ": " + text;
            lock (_outputLock)
            {
                _output.WriteLine(line);
            }
        }

        if (!_host.IsMainThread)
        {
            return;
        }

        var handlers = MessageLogged;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LogMessageHandler)handler)(text, stackTrace, kind);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others; report it on stdout only, so it cannot recurse.
                _output?.WriteLine("Exception: console listener failed: " + e);
            }
        }
    }

    private static string CallerStack() => new StackTrace(2, true).ToString();
}
