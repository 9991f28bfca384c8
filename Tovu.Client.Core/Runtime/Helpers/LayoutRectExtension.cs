using System.Numerics;
using GameHost;

namespace Tovu.Client;

/// <summary>Size and position helpers for UI layout rectangles.</summary>
public static class LayoutRectExtension
{
    /// <summary>The size delta's width when it is not 0, otherwise the computed rectangle's width.</summary>
    public static float GetWidth(this RectLayout rect) => rect.SizeDelta.X != 0 ? rect.SizeDelta.X : rect.Rect.Width;

    /// <summary>The size delta's height when it is not 0, otherwise the computed rectangle's height.</summary>
    public static float GetHeight(this RectLayout rect) => rect.SizeDelta.Y != 0 ? rect.SizeDelta.Y : rect.Rect.Height;

    /// <summary>Replaces the size delta's width.</summary>
    public static void SetWidth(this RectLayout rect, float width) => rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);

    /// <summary>Replaces the size delta's height.</summary>
    public static void SetHeight(this RectLayout rect, float height) => rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);

    /// <summary>Sets the size delta.</summary>
    public static void SetSize(this RectLayout rect, float width, float height) => rect.SizeDelta = new Vector2(width, height);

    /// <summary>Sets the size delta.</summary>
    public static void SetSize(this RectLayout rect, Vector2 size) => rect.SizeDelta = size;

    /// <summary>The anchored position's x.</summary>
    public static float GetPositionX(this RectLayout rect) => rect.AnchoredPosition.X;

    /// <summary>The anchored position's y.</summary>
    public static float GetPositionY(this RectLayout rect) => rect.AnchoredPosition.Y;

    /// <summary>Sets the anchored position.</summary>
    public static void SetPosition(this RectLayout rect, float x, float y) => rect.AnchoredPosition = new Vector2(x, y);

    /// <summary>Sets the anchored position.</summary>
    public static void SetPosition(this RectLayout rect, Vector2 position) => rect.AnchoredPosition = position;

    /// <summary>Replaces the anchored position's x.</summary>
    public static void SetPositionX(this RectLayout rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);

    /// <summary>Replaces the anchored position's y.</summary>
    public static void SetPositionY(this RectLayout rect, float y) => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
}
