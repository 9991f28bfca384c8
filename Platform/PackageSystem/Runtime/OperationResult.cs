namespace PackageSystem;

/// <summary>The outcome of a package operation that can fail at run time (network, files).</summary>
public class OperationResult
{
    /// <summary>Creates a result.</summary>
    public OperationResult(bool succeeded, string error)
    {
        Succeeded = succeeded;
        Error = error ?? string.Empty;
    }

    /// <summary>True when the operation did what it was asked.</summary>
    public bool Succeeded { get; }

    /// <summary>What went wrong; empty on success.</summary>
    public string Error { get; }

    /// <summary>A success.</summary>
    public static OperationResult Success { get; } = new(true, string.Empty);

    /// <summary>A failure with its reason.</summary>
    public static OperationResult Failure(string error) => new(false, error);
}
