namespace PackageSystem;

/// <summary>
/// A release that must not be used: its signature does not verify, it is signed for another package or version, its
/// files do not match their signed digests, or it repeats the active release number with another payload.
/// </summary>
public sealed class ReleaseRefusedException : Exception
{
    /// <summary>Creates the error.</summary>
    public ReleaseRefusedException(string packageName, string packageVersion, string reason)
        : base($"release of {packageName} '{packageVersion}' refused: {reason}")
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Reason = reason;
    }

    /// <summary>The package.</summary>
    public string PackageName { get; }

    /// <summary>The refused version.</summary>
    public string PackageVersion { get; }

    /// <summary>Why it was refused.</summary>
    public string Reason { get; }
}
