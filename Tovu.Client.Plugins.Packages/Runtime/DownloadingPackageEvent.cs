namespace Tovu.Client.Plugins.Packages;

/// <summary>Download progress over all packages.</summary>
public class DownloadingPackageEvent : IEventMessage
{
    /// <summary>Files to download over all packages.</summary>
    public int TotalDownloadCount;

    /// <summary>Files downloaded so far.</summary>
    public int CurrentDownloadCount;

    /// <summary>Bytes to download over all packages.</summary>
    public long TotalDownloadBytes;

    /// <summary>Bytes downloaded so far.</summary>
    public long CurrentDownloadBytes;
}
