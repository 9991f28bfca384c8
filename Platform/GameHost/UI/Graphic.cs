namespace GameHost;

/// <summary>A component that draws inside its object's <see cref="RectLayout"/>.</summary>
public abstract class Graphic : Component
{
    /// <summary>The colour (fill, or tint of a sprite, or text colour).</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>An extra tint a button sets for its hover and pressed looks.</summary>
    public ColorRgba Tint { get; set; } = ColorRgba.White;

    /// <summary>Whether the mouse can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout of the object; null when it has none (then nothing is drawn).</summary>
    public RectLayout? Layout => Object.Get<RectLayout>();

    internal void Draw(IRenderer renderer) => OnDraw(renderer);

    /// <summary>Draws the graphic.</summary>
    protected abstract void OnDraw(IRenderer renderer);
}
