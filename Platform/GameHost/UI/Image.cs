using System.Drawing;
using System.Numerics;

namespace GameHost;

/// <summary>Draws a sprite, or a plain colour when there is none, filled horizontally from the left by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    /// <summary>The sprite; null draws a coloured rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Share of the width drawn, from the left (0 to 1).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the layout to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        var layout = Layout;
        if (Sprite != null && layout != null)
        {
            layout.SetSize(new Vector2(Sprite.Rect.Width, Sprite.Rect.Height));
        }
    }

    /// <inheritdoc />
    protected override void OnDraw(IRenderer renderer)
    {
        var layout = Layout;
        if (layout == null || _fillAmount <= 0)
        {
            return;
        }

        var rect = layout.ScreenRect;
        var dest = new RectangleF(rect.X, rect.Y, rect.Width * _fillAmount, rect.Height);
        var color = Color.Multiply(Tint);
        if (Sprite == null)
        {
            renderer.DrawRect(dest, color);
            return;
        }

        var source = Sprite.Rect;
        renderer.DrawTexture(Sprite.Texture, new RectangleF(source.X, source.Y, source.Width * _fillAmount, source.Height), dest, color);
    }
}
