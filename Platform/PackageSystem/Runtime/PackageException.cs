namespace PackageSystem;

/// <summary>A package operation that cannot go on: unknown package, failed start, use before start.</summary>
public class PackageException : Exception
{
    /// <summary>Creates the error.</summary>
    public PackageException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public PackageException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates the error with its cause and what it means to the player.</summary>
    public PackageException(string message, Exception inner, EDownloadErrorKind? kind)
        : base(message, inner)
    {
        Kind = kind;
    }

    /// <summary>
    /// What the failure means to the player, when it is known: damaged files (<see cref="EDownloadErrorKind.Integrity"/>),
    /// a full drive; null for a fault of the caller or of the application.
    /// </summary>
    public EDownloadErrorKind? Kind { get; }
}
