using System.Numerics;

namespace GameHost;

/// <summary>
/// The root of a UI tree. Its children are laid out in a space of <see cref="ReferenceResolution"/> stretched along one
/// side to the window's shape, and scaled uniformly so the reference resolution just fits the window.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            var screen = Object.Host.Backend.ScreenSize;
            var reference = ReferenceResolution;
            if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            {
                return 1;
            }

            return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        }
    }

    /// <summary>The canvas size in canvas units: the window's size divided by <see cref="Scale"/>.</summary>
    public Vector2 CanvasSize => Object.Host.Backend.ScreenSize / Scale;

    /// <summary>Where the canvas's top left lies in the window.</summary>
    public Vector2 ScreenOffset => Vector2.Zero;
}
