namespace PackageSystem;

/// <summary>A package file (manifest, bundle, version file, built-in file list) is malformed or does not match.</summary>
public class PackageFormatException : Exception
{
    /// <summary>Creates the error.</summary>
    public PackageFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public PackageFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
