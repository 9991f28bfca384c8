namespace PackageSystem;

/// <summary>The outcome of a package operation that can fail at run time (network, files).</summary>
public class OperationResult
{
    private readonly EDownloadErrorKind? _errorKind;

    /// <summary>Creates a result.</summary>
    public OperationResult(bool succeeded, string error)
        : this(succeeded, error, null)
    {
    }

    /// <summary>Creates a result with the kind of its failure.</summary>
    public OperationResult(bool succeeded, string error, EDownloadErrorKind? errorKind)
    {
        Succeeded = succeeded;
        Error = error ?? string.Empty;
        _errorKind = succeeded ? null : errorKind;
    }

    /// <summary>True when the operation did what it was asked.</summary>
    public bool Succeeded { get; }

    /// <summary>What went wrong; empty on success.</summary>
    public string Error { get; }

    /// <summary>The kind of failure that matters to the player (network, damaged, stale, ...); null on success or when unknown.</summary>
    public virtual EDownloadErrorKind? ErrorKind => _errorKind;

    /// <summary>A success.</summary>
    public static OperationResult Success { get; } = new(true, string.Empty);

    /// <summary>A failure with its reason.</summary>
    public static OperationResult Failure(string error) => new(false, error);

    /// <summary>A failure with its reason and kind.</summary>
    public static OperationResult Failure(string error, EDownloadErrorKind kind) => new(false, error, kind);
}
