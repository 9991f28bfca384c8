namespace Tovu.Main;

/// <summary>What the launch does after the active version's code failed.</summary>
public enum EVersionFallback
{
    /// <summary>Back on the last good version and nothing of the failed one loaded: load the code again now.</summary>
    Reload = 0,

    /// <summary>Assemblies of the failed version are loaded: only a restart gives a clean process.</summary>
    Restart = 1,

    /// <summary>No good version to return to: the player may retry the update or quit.</summary>
    NoGoodVersion = 2,

    /// <summary>
    /// Not the code's fault: files of the version are missing (a damaged one was removed and could not be fetched
    /// again). Nothing is marked; the player may retry, which fetches them, or quit.
    /// </summary>
    Refetch = 3,
}
