/*
 * Mixes static and instance methods of differing visibility; a test relies on the order of First,
 * Second and Third.
 */
using GameHost;
using HotfixBase;

namespace HotfixGame;

public class Derived : BaseHooks
{
    public static void First()
    {
    }

    [RunOnLoad]
    public void MarkedInstance()
    {
    }

    private static int Second() => 2;

    public void Instance()
    {
    }

    internal static string Third(string text) => text + Second();
}
