using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace GameHost;

/// <summary>
/// A renderer without a screen: it records the frame's drawing calls (for tests) and measures text with a simple
/// metric (wide scripts take a full em, others half an em), so layout works the same without fonts.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawCall> _calls = new();

    /// <summary>Whether calls are recorded; switch off to measure the loop alone.</summary>
    public bool IsRecording { get; set; } = true;

    /// <summary>The calls of the last drawn frame, in drawing order.</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;

    /// <inheritdoc />
    public void DrawRect(RectangleF rect, ColorRgba color)
    {
        if (IsRecording)
        {
            _calls.Add(new DrawCall("rect", rect, color, null, null));
        }
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, RectangleF source, RectangleF dest, ColorRgba tint)
    {
        if (IsRecording)
        {
            _calls.Add(new DrawCall("texture", dest, tint, null, texture));
        }
    }

    /// <inheritdoc />
    public void DrawText(FontAsset? font, string text, Vector2 position, float size, ColorRgba color)
    {
        if (IsRecording)
        {
            var box = MeasureText(font, text, size);
            _calls.Add(new DrawCall("text", new RectangleF(position.X, position.Y, box.X, box.Y), color, text, null));
        }
    }

    /// <inheritdoc />
    public Vector2 MeasureText(FontAsset? font, string text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += IsWide(rune) ? size : size * 0.5f;
        }

        return new Vector2(width, size);
    }

    internal void BeginFrame() => _calls.Clear();

    private static bool IsWide(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        return category == UnicodeCategory.OtherLetter && rune.Value >= 0x1100;
    }
}
