namespace GameHost.Tests;

/// <summary>Run-on-load methods, found only by hosts that are told to search the test assembly.</summary>
public static class LoadHookFixtures
{
    public static List<string> Calls { get; } = new();

    [RunOnLoad(ELoadPhase.AfterFirstScene)]
    private static void After() => Calls.Add("after:" + (Host.Current?.Find("FromFirstScene") != null));

    [RunOnLoad(ELoadPhase.BeforeSplashScreen)]
    public static void BeforeSplash() => Calls.Add("splash:" + (Host.Current?.Find("FromFirstScene") != null));

    [RunOnLoad(ELoadPhase.BeforeFirstScene)]
    public static void BeforeScene() => Calls.Add("scene:" + (Host.Current?.Find("FromFirstScene") != null));
}
