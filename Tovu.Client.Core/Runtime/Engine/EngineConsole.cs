using GameHost;

namespace Tovu.Client;

/// <summary>
/// The host's console log as the runtime writes to it. Messages logged where no host runs (tools, early
/// start-up) still reach standard output.
/// </summary>
internal static class EngineConsole
{
    /// <summary>The host of the calling thread; fails where none runs.</summary>
    public static Host Host => Host.RequireCurrent();

    public static void Log(string text)
    {
        var console = Host.Current?.Console;
        if (console == null)
        {
            Console.Out.WriteLine(text);
            return;
        }

        console.Log(text);
    }

    public static void LogWarning(string text)
    {
        var console = Host.Current?.Console;
        if (console == null)
        {
            Console.Out.WriteLine("Warning: " + text);
            return;
        }

        console.LogWarning(text);
    }

    public static void LogError(string text)
    {
        var console = Host.Current?.Console;
        if (console == null)
        {
            Console.Error.WriteLine("Error: " + text);
            return;
        }

        console.LogError(text);
    }

    public static void LogException(Exception exception)
    {
        var console = Host.Current?.Console;
        if (console == null)
        {
            Console.Error.WriteLine("Exception: " + exception);
            return;
        }

        console.LogException(exception);
    }
}
