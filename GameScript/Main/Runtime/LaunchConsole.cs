using GameHost;

namespace Tovu.Main;

/// <summary>The engine console of the running host, as the launch steps write to it.</summary>
internal static class LaunchConsole
{
    public static void Log(string text) => Host.RequireCurrent().Console.Log(text);

    public static void LogError(string text) => Host.RequireCurrent().Console.LogError(text);
}
