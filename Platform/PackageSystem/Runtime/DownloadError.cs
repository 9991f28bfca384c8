namespace PackageSystem;

/// <summary>One failed file of a download, after all its tries: the last server tried and why.</summary>
/// <param name="FileName">The bundle file; empty for a failure of the whole download (disk space, cancel).</param>
/// <param name="Server">The server of the last try; empty when no server was asked.</param>
/// <param name="Kind">The kind of failure.</param>
/// <param name="Message">What happened.</param>
public sealed record DownloadError(string FileName, string Server, EDownloadErrorKind Kind, string Message)
{
    /// <summary>The text given to the error callback: kind, server and message.</summary>
    public override string ToString() => Server.Length == 0 ? $"{Kind}: {Message}" : $"{Kind} error from {Server}: {Message}";
}
