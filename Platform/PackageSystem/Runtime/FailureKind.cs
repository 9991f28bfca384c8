namespace PackageSystem;

/// <summary>What a failed request or check means to the player.</summary>
internal static class FailureKind
{
    /// <summary>
    /// Files that fail their checks are damaged (or stale, when the signed metadata is old), a full drive is full, a
    /// server that stopped sending has stalled, the rest is the network.
    /// </summary>
    public static EDownloadErrorKind Of(Exception e) => e switch
    {
        ReleaseRefusedException refused => refused.Kind,
        StaleMetadataException => EDownloadErrorKind.Stale,
        PackageFormatException => EDownloadErrorKind.Integrity,
        TransferStalledException => EDownloadErrorKind.Stalled,
        IOException io when DownloadException.IsDiskFull(io) => EDownloadErrorKind.DiskFull,
        _ => EDownloadErrorKind.Network,
    };
}
