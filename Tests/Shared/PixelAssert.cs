namespace Tovu.Tests.Shared;

/// <summary>Pixel checks on screenshots.</summary>
internal static class PixelAssert
{
    /// <summary>Fails unless every channel of the pixel at (x, y) is within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public static void Colour(PngImage image, int x, int y, (int R, int G, int B) expected, string what, int tolerance)
    {
        var actual = image[x, y];
        var close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(close, $"{what} at ({x}, {y}): expected about {expected}, got {actual}");
    }
}
