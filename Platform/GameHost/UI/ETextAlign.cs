namespace GameHost;

/// <summary>Where text sits in its rectangle.</summary>
public enum ETextAlign
{
    /// <summary>Top left.</summary>
    TopLeft = 0,

    /// <summary>Top, centred horizontally.</summary>
    Top = 1,

    /// <summary>Top right.</summary>
    TopRight = 2,

    /// <summary>Middle left.</summary>
    Left = 3,

    /// <summary>Centred both ways.</summary>
    Center = 4,

    /// <summary>Middle right.</summary>
    Right = 5,

    /// <summary>Bottom left.</summary>
    BottomLeft = 6,

    /// <summary>Bottom, centred horizontally.</summary>
    Bottom = 7,

    /// <summary>Bottom right.</summary>
    BottomRight = 8,
}
