/*
 * Counts the runs of a marked static hook that Derived inherits.
 */
using GameHost;

namespace HotfixBase;

public class BaseHooks
{
    public static int BaseHookRuns { get; private set; }

    [RunOnLoad(ELoadPhase.AfterFirstScene)]
    public static void BaseHook() => BaseHookRuns++;
}
