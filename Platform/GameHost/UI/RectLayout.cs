using System.Drawing;
using System.Numerics;

namespace GameHost;

/// <summary>
/// Places a UI object inside its parent's rectangle. Coordinates are canvas units with the origin at the top left and
/// y growing down. Anchors (0–1 of the parent's rectangle, <see cref="AnchorMin"/> to <see cref="AnchorMax"/>) give
/// the anchor box; <see cref="SizeDelta"/> is added to its size; <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> point away from the anchor box's point under the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    /// <summary>Lower corner of the anchors (0,0 is the parent's top left).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper corner of the anchors (1,1 is the parent's bottom right).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle (0–1 of its size) that the anchored position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchor box (with equal anchors: the size).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The computed rectangle in canvas units.</summary>
    public RectangleF Rect
    {
        get
        {
            var canvas = Object.Get<Canvas>();
            if (canvas != null)
            {
                var size = canvas.CanvasSize;
                return new RectangleF(0, 0, size.X, size.Y);
            }

            return Compute(ParentRect());
        }
    }

    /// <summary>The computed rectangle in window pixels.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            var rect = Rect;
            var canvas = FindCanvas();
            if (canvas == null)
            {
                return rect;
            }

            var scale = canvas.Scale;
            var offset = canvas.ScreenOffset;
            return new RectangleF(offset.X + (rect.X * scale), offset.Y + (rect.Y * scale), rect.Width * scale, rect.Height * scale);
        }
    }

    /// <summary>Sets the size so that it is <paramref name="size"/> whatever the anchors are.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        SizeDelta = size - new Vector2((AnchorMax.X - AnchorMin.X) * parent.Width, (AnchorMax.Y - AnchorMin.Y) * parent.Height);
    }

    /// <summary>The canvas this layout is drawn on, or null.</summary>
    public Canvas? FindCanvas()
    {
        for (var node = Object; node != null; node = node.Parent)
        {
            var canvas = node.Get<Canvas>();
            if (canvas != null)
            {
                return canvas;
            }
        }

        return null;
    }

    internal RectangleF Compute(RectangleF parent)
    {
        var minX = parent.X + (AnchorMin.X * parent.Width);
        var minY = parent.Y + (AnchorMin.Y * parent.Height);
        var maxX = parent.X + (AnchorMax.X * parent.Width);
        var maxY = parent.Y + (AnchorMax.Y * parent.Height);
        var width = maxX - minX + SizeDelta.X;
        var height = maxY - minY + SizeDelta.Y;
        var pivotX = minX + ((maxX - minX) * Pivot.X) + AnchoredPosition.X;
        var pivotY = minY + ((maxY - minY) * Pivot.Y) + AnchoredPosition.Y;
        return new RectangleF(pivotX - (Pivot.X * width), pivotY - (Pivot.Y * height), width, height);
    }

    private RectangleF ParentRect()
    {
        for (var node = Object.Parent; node != null; node = node.Parent)
        {
            var layout = node.Get<RectLayout>();
            if (layout != null)
            {
                return layout.Rect;
            }

            var canvas = node.Get<Canvas>();
            if (canvas != null)
            {
                var size = canvas.CanvasSize;
                return new RectangleF(0, 0, size.X, size.Y);
            }
        }

        var screen = Object.Host.Backend.ScreenSize;
        return new RectangleF(0, 0, screen.X, screen.Y);
    }
}
