namespace PackageSystem;

/// <summary>The answer to a version request.</summary>
public sealed class VersionResult : OperationResult
{
    /// <summary>Creates a result.</summary>
    public VersionResult(bool succeeded, string version, string error)
        : base(succeeded, error)
    {
        Version = version ?? string.Empty;
    }

    /// <summary>The version published on the server; empty on failure.</summary>
    public string Version { get; }
}
