namespace GameHost;

/// <summary>When a run-on-load method runs as the host starts; phases run in this order.</summary>
public enum ELoadPhase
{
    /// <summary>First of all, before the splash screen.</summary>
    BeforeSplashScreen = 0,

    /// <summary>After the splash screen, before the first scene loads.</summary>
    BeforeFirstScene = 1,

    /// <summary>After the first scene's objects were created, before their first frame.</summary>
    AfterFirstScene = 2,
}
