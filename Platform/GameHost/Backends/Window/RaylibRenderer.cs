/*
 * Turns requests for rectangles, images and text into Raylib draw calls. TextureOf uploads an
 * image on first use, keeps the handle on the Texture itself and lists it for Dispose, while
 * FontOf keeps one glyph cache per font asset and whole pixel size. Uploads need the window's
 * graphics context, so WindowBackend disposes the renderer before it closes the window.
 */
using System.Numerics;
using Raylib_cs;
using RectangleF = System.Drawing.RectangleF;

namespace GameHost;

/// <summary>Draws with Raylib; textures and glyph atlases are created on first use and freed with the window.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly List<Texture> _textures = new();
    private readonly Dictionary<(FontAsset, int), RaylibFontCache> _fonts = new();

    public void DrawRect(RectangleF rect, ColorRgba color)
        => Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToColor(color));

    public void DrawTexture(Texture texture, RectangleF source, RectangleF dest, ColorRgba tint)
    {
        var handle = TextureOf(texture);
        Raylib.DrawTexturePro(
            handle,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height),
            Vector2.Zero,
            0,
            ToColor(tint));
    }

    public void DrawText(FontAsset? font, string text, Vector2 position, float size, ColorRgba color)
        => Raylib.DrawTextEx(FontOf(font, size, text), text, position, size, 0, ToColor(color));

    /// <summary>
    /// Uses the same font lookup and zero spacing as DrawText, so measured and drawn sizes agree;
    /// it too can rebuild an atlas.
    /// </summary>
    public Vector2 MeasureText(FontAsset? font, string text, float size)
        => Raylib.MeasureTextEx(FontOf(font, size, text), text, size, 0);

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            if (texture.BackendHandle is Texture2D handle)
            {
                Raylib.UnloadTexture(handle);
            }

            // Without this, a later draw would take the unloaded handle for a live one instead of
            // uploading again.
            texture.BackendHandle = null;
        }

        _textures.Clear();
        foreach (var cache in _fonts.Values)
        {
            cache.Dispose();
        }

        _fonts.Clear();
    }

    private static Color ToColor(ColorRgba color) => new(color.R, color.G, color.B, color.A);

    private Texture2D TextureOf(Texture texture)
    {
        if (texture.BackendHandle is Texture2D existing)
        {
            return existing;
        }

        var image = Raylib.LoadImageFromMemory(".png", texture.PngBytes);
        var handle = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        texture.BackendHandle = handle;
        _textures.Add(texture);
        return handle;
    }

    private Font FontOf(FontAsset? font, float size, string text)
    {
        if (font == null)
        {
            return Raylib.GetFontDefault();
        }

        // Sizes that round alike share an atlas: 17.6 and 18.2 both use 18, and Raylib scales the
        // glyphs to the exact size. A size of 0.3 rounds to 0 and is raised to 1.
        var pixels = Math.Max(1, (int)MathF.Round(size));
        if (!_fonts.TryGetValue((font, pixels), out var cache))
        {
            cache = new RaylibFontCache(font, pixels);
            _fonts[(font, pixels)] = cache;
        }

        // A rebuild unloads the previous atlas, so callers use the returned font at once and do
        // not keep it.
        return cache.FontFor(text);
    }
}
