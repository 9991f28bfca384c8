namespace GameHost;

/// <summary>The keys the host reports.</summary>
public enum EKey
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Enter or keypad Enter.</summary>
    Enter,

    /// <summary>Escape.</summary>
    Escape,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Space bar.</summary>
    Space,

    /// <summary>Backspace.</summary>
    Backspace,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>Arrow up.</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,
}
