using GameHost;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>Routes the core logger into the host's console, always on the main thread.</summary>
public static class LogImplement
{
    /// <summary>Replaces the core logger's output hook; the host runs it before the first scene.</summary>
    [RunOnLoad(ELoadPhase.BeforeSplashScreen)]
    public static void InitOnRuntime()
    {
        Log.LogWithLevel = LogWithLevel;
    }

    /// <summary>
    /// Writes <paramref name="text"/> unchanged to the console: Error and Exception as errors, Warning as a warning,
    /// the rest as plain messages. Calls from other threads are queued for the main thread.
    /// </summary>
    public static void LogWithLevel(ELogLevel logLevel, string text, int skipFrames)
    {
        var queue = MainThreadTaskService.PeekInstance;
        if (queue != null && !queue.IsMainThread())
        {
            queue.AddTask(() => LogWithLevel(logLevel, text, skipFrames));
            return;
        }

        switch (logLevel)
        {
            case ELogLevel.Error:
            case ELogLevel.Exception:
                EngineConsole.LogError(text);
                break;
            case ELogLevel.Warning:
                EngineConsole.LogWarning(text);
                break;
            default:
                EngineConsole.Log(text);
                break;
        }
    }
}
