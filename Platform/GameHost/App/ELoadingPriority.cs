namespace GameHost;

/// <summary>How much of each frame background loading may take.</summary>
public enum ELoadingPriority
{
    /// <summary>Least loading, smoothest frames.</summary>
    Low = 0,

    /// <summary>Less than normal.</summary>
    BelowNormal = 1,

    /// <summary>The default.</summary>
    Normal = 2,

    /// <summary>Most loading per frame.</summary>
    High = 4,
}
