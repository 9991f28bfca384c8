/*
 * Counts in Runs how often the private marked hook was invoked.
 */
using GameHost;

namespace HotfixGame;

public static class Hooks
{
    public static int Runs { get; private set; }

    [RunOnLoad]
    private static void OnLoad() => Runs++;
}
