namespace PackageSystem;

/// <summary>Where the package system writes what it does and what went wrong.</summary>
public interface IPackageLogger
{
    /// <summary>An ordinary message.</summary>
    void Log(string message);

    /// <summary>An error.</summary>
    void Error(string message);

    /// <summary>Something unexpected that the package copes with; an ordinary message unless the logger has warnings.</summary>
    void Warning(string message) => Log(message);
}
