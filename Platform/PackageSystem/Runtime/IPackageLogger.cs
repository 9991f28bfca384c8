namespace PackageSystem;

/// <summary>Where the package system writes what it does and what went wrong.</summary>
public interface IPackageLogger
{
    /// <summary>An ordinary message.</summary>
    void Log(string message);

    /// <summary>An error.</summary>
    void Error(string message);

    /// <summary>A warning: something to look at that did not fail (leaked handles, a clean-up that stopped).</summary>
    void Warning(string message) => Log(message);
}
