namespace GameHost;

/// <summary>Easing curves of tweens.</summary>
public enum EEase
{
    /// <summary>Constant speed.</summary>
    Linear = 0,

    /// <summary>Fast start, slowing to the end (the default).</summary>
    OutQuad = 1,

    /// <summary>Slow start, speeding up.</summary>
    InQuad = 2,

    /// <summary>Slow start and end.</summary>
    InOutQuad = 3,
}
