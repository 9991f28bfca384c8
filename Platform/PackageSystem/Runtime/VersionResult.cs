namespace PackageSystem;

/// <summary>The answer to a version request.</summary>
public sealed class VersionResult : OperationResult
{
    /// <summary>Creates a result.</summary>
    public VersionResult(bool succeeded, string version, string error)
        : this(succeeded, version, error, null)
    {
    }

    /// <summary>Creates a result with the kind of its failure.</summary>
    public VersionResult(bool succeeded, string version, string error, EDownloadErrorKind? errorKind)
        : base(succeeded, error, errorKind)
    {
        Version = version ?? string.Empty;
    }

    /// <summary>The version published on the server; empty on failure.</summary>
    public string Version { get; }
}
