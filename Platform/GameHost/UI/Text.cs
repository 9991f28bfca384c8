using System.Numerics;
using System.Text;

namespace GameHost;

/// <summary>Draws text in its rectangle: font, size, colour, alignment and optional wrapping at the rectangle's width.</summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// These five fields record the inputs _lines was built from. Anything new that affects line
    /// breaking must join them, or stale lines are drawn; colour, alignment and spacing are applied
    /// while drawing.
    /// </summary>
    private string? _laidOutValue;
    private float _laidOutSize;
    private float _laidOutWidth;
    private bool _laidOutWrap;
    private FontAsset? _laidOutFont;

    /// <summary>The text; null shows nothing.</summary>
    public string? Value { get; set; } = string.Empty;

    /// <summary>The font; null uses the host's default font.</summary>
    public FontAsset? Font { get; set; }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>Alignment in the rectangle.</summary>
    public ETextAlign Alignment { get; set; } = ETextAlign.TopLeft;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Space between lines as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <inheritdoc />
    protected override void OnDraw(IRenderer renderer)
    {
        var layout = Layout;
        if (layout == null || string.IsNullOrEmpty(Value))
        {
            return;
        }

        var rect = layout.ScreenRect;
        var canvas = layout.FindCanvas();
        var size = FontSize * (canvas?.Scale ?? 1);
        var font = Font ?? Host.Ui.DefaultFont;
        LayOut(renderer, font, size, rect.Width);

        var lineHeight = size * LineSpacing;
        // The last line counts only its font size: three lines at size 20 with spacing 1.2 take 24
        // * 2 + 20 = 68.
        var totalHeight = (lineHeight * (_lines.Count - 1)) + size;
        // Relies on ETextAlign being numbered row * 3 + column: BottomLeft (6) gives column 0, row
        // 2.
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - totalHeight) / 2),
            _ => rect.Bottom - totalHeight,
        };
        var color = Color.Multiply(Tint);
        foreach (var line in _lines)
        {
            if (line.Length > 0)
            {
                var width = column == 0 ? 0 : renderer.MeasureText(font, line, size).X;
                var x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + ((rect.Width - width) / 2),
                    _ => rect.Right - width,
                };
                renderer.DrawText(font, line, new Vector2(x, y), size, color);
            }

            // Empty lines advance too, so blank lines keep their height.
            y += lineHeight;
        }
    }

    /// <summary>
    /// Text may break before and after such a rune without a space.
    /// </summary>
    private static bool IsWide(Rune rune) => rune.Value >= 0x2E80;

    private void LayOut(IRenderer renderer, FontAsset? font, float size, float width)
    {
        if (_laidOutValue == Value && _laidOutSize == size && _laidOutWidth == width && _laidOutWrap == Wrap && _laidOutFont == font)
        {
            return;
        }

        _laidOutValue = Value;
        _laidOutSize = size;
        _laidOutWidth = width;
        _laidOutWrap = Wrap;
        _laidOutFont = font;
        _lines.Clear();
        foreach (var paragraph in (Value ?? string.Empty).Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap || width <= 0)
            {
                _lines.Add(paragraph);
                continue;
            }

            WrapParagraph(renderer, font, size, width, paragraph);
        }
    }

    private void WrapParagraph(IRenderer renderer, FontAsset? font, float size, float width, string paragraph)
    {
        // The whole paragraph once first: a back end that rasterises glyphs on demand then adds them all at once,
        // instead of once per character as the growing line below meets them (the launch's first frame paid ~2 ms).
        renderer.MeasureText(font, paragraph, size);
        var line = new StringBuilder();
        var breakAt = -1;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            if (IsWide(rune) && line.Length > 0)
            {
                breakAt = line.Length;
            }

            line.Append(rune.ToString());
            if (line.Length > rune.Utf16SequenceLength && renderer.MeasureText(font, line.ToString(), size).X > width)
            {
                var cut = breakAt > 0 ? breakAt : line.Length - rune.Utf16SequenceLength;
                _lines.Add(line.ToString(0, cut).TrimEnd());
                var rest = line.ToString(cut, line.Length - cut).TrimStart();
                line.Clear().Append(rest);
                breakAt = -1;
            }

            if (rune.Value == ' ' || IsWide(rune))
            {
                breakAt = line.Length;
            }
        }

        _lines.Add(line.ToString());
    }
}
