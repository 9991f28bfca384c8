namespace PackageSystem;

/// <summary>The outcome of a download, with each failed file's typed error.</summary>
public sealed class DownloadResult : OperationResult
{
    /// <summary>Creates a result.</summary>
    public DownloadResult(IReadOnlyList<DownloadError> errors)
        : base(errors.Count == 0, string.Join("; ", errors.Select(e => e.FileName.Length == 0 ? e.ToString() : $"{e.FileName}: {e}")))
    {
        Errors = errors;
    }

    /// <summary>The failed files; empty on success.</summary>
    public IReadOnlyList<DownloadError> Errors { get; }

    /// <summary>
    /// The kind that matters most to the player, null on success: a full disk, then damaged files, then a missing
    /// file, then a stalled server, then the network, then a cancel.
    /// </summary>
    public override EDownloadErrorKind? ErrorKind
        => Errors.Count == 0 ? null : Errors.Select(e => e.Kind).OrderBy(k => k switch
        {
            EDownloadErrorKind.DiskFull => 0,
            EDownloadErrorKind.Integrity => 1,
            EDownloadErrorKind.NotFound => 2,
            EDownloadErrorKind.Stalled => 3,
            EDownloadErrorKind.Network => 4,
            _ => 5,
        }).First();
}
