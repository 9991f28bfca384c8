namespace PackageSystem;

/// <summary>
/// A release that must not be used: its signature does not verify, it is signed for another package or version, its
/// manifest does not match its signed digest, it repeats an accepted release number with other content, or it is stale
/// (expired, or below the release number this device accepted).
/// </summary>
public sealed class ReleaseRefusedException : Exception
{
    /// <summary>Creates the error.</summary>
    public ReleaseRefusedException(string packageName, string packageVersion, string reason, EDownloadErrorKind kind = EDownloadErrorKind.Integrity)
        : base($"release of {packageName} '{packageVersion}' refused: {reason}")
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Reason = reason;
        Kind = kind;
    }

    /// <summary>What the refusal means to the player: damaged (<see cref="EDownloadErrorKind.Integrity"/>) or stale (<see cref="EDownloadErrorKind.Stale"/>).</summary>
    public EDownloadErrorKind Kind { get; }

    /// <summary>The package.</summary>
    public string PackageName { get; }

    /// <summary>The refused version.</summary>
    public string PackageVersion { get; }

    /// <summary>Why it was refused.</summary>
    public string Reason { get; }
}
