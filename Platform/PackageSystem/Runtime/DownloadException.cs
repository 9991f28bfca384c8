namespace PackageSystem;

/// <summary>A failed try of one file, with its kind.</summary>
internal sealed class DownloadException : Exception
{
    public DownloadException(EDownloadErrorKind kind, string message, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
    }

    public EDownloadErrorKind Kind { get; }

    /// <summary>True for an I/O error that says the drive is full.</summary>
    public static bool IsDiskFull(IOException e)
    {
        // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL on Windows; ENOSPC elsewhere.
        var code = e.HResult & 0xFFFF;
        return code is 0x27 or 0x70 or 28 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);
    }
}
