using System.Drawing;

namespace GameHost;

/// <summary>A rectangle of a texture, drawn by images.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite over <paramref name="rect"/> (texture pixels, origin at the top left).</summary>
    public Sprite(string name, Texture texture, RectangleF rect)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>The texture it is cut from.</summary>
    public Texture Texture { get; }

    /// <summary>Its rectangle in the texture.</summary>
    public RectangleF Rect { get; }

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite FromTexture(Texture texture) => new(texture.Name, texture, new RectangleF(0, 0, texture.Width, texture.Height));
}
