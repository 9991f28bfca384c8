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
}
