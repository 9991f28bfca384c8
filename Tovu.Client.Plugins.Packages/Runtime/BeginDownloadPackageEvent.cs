namespace Tovu.Client.Plugins.Packages;

/// <summary>Permission to start the download.</summary>
public class BeginDownloadPackageEvent : IEventMessage
{
}
