/*
 * Throws a known message, so a test can recognise the exception unwrapped.
 */
namespace HotfixGame;

public static class Failing
{
    public static void Throw() => throw new InvalidOperationException("boom from hotfix code");
}
