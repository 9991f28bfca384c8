namespace Tovu.Client.Plugins.Packages;

/// <summary>Every package has been examined; this much must be downloaded (possibly nothing).</summary>
public class NeedHotfixEvent : IEventMessage
{
    /// <summary>Files to download over all packages.</summary>
    public long TotalDownloadCount;

    /// <summary>Bytes to download over all packages.</summary>
    public long TotalDownloadBytes;

    /// <summary>Of those, the bytes still to fetch: less what earlier runs left on disk (the consent question uses this).</summary>
    public long RemainingDownloadBytes;
}
