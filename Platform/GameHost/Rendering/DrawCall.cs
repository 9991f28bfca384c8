using System.Drawing;

namespace GameHost;

/// <summary>One drawing operation as the headless renderer recorded it.</summary>
/// <param name="Kind">"rect", "texture" or "text".</param>
/// <param name="Rect">Target rectangle in window pixels (for text: its measured box).</param>
/// <param name="Color">Fill, tint or text colour.</param>
/// <param name="Text">The text of a text call; null otherwise.</param>
/// <param name="Texture">The texture of a texture call; null otherwise.</param>
public readonly record struct DrawCall(string Kind, RectangleF Rect, ColorRgba Color, string? Text, Texture? Texture);
