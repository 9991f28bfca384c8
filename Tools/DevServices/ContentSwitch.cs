namespace Tovu.Tools.DevServices;

/// <summary>Whether the content server answers; switched off, every content request fails with 503.</summary>
public sealed class ContentSwitch
{
    private volatile bool _available = true;

    /// <summary>True while content requests are served.</summary>
    public bool Available
    {
        get => _available;
        set => _available = value;
    }
}
