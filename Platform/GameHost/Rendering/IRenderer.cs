using System.Drawing;
using System.Numerics;

namespace GameHost;

/// <summary>Draws the frame; coordinates are window pixels with the origin at the top left, y growing down.</summary>
public interface IRenderer
{
    /// <summary>Fills a rectangle.</summary>
    void DrawRect(RectangleF rect, ColorRgba color);

    /// <summary>Draws the <paramref name="source"/> part of a texture (texture pixels) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture texture, RectangleF source, RectangleF dest, ColorRgba tint);

    /// <summary>Draws one line of text with its top left corner at <paramref name="position"/>.</summary>
    void DrawText(FontAsset? font, string text, Vector2 position, float size, ColorRgba color);

    /// <summary>Size of one line of text in pixels.</summary>
    Vector2 MeasureText(FontAsset? font, string text, float size);
}
