using System.Globalization;

namespace GameHost;

/// <summary>A colour of four 8-bit channels.</summary>
/// <param name="R">Red.</param>
/// <param name="G">Green.</param>
/// <param name="B">Blue.</param>
/// <param name="A">Alpha (255 is opaque).</param>
public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white.</summary>
    public static ColorRgba White => new(255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static ColorRgba Black => new(0, 0, 0);

    /// <summary>Fully transparent.</summary>
    public static ColorRgba Transparent => new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the "#" is optional).</summary>
    public static ColorRgba Parse(string text)
    {
        if (TryParse(text, out var color))
        {
            return color;
        }

        throw new FormatException($"'{text}' is not a colour; expected #rrggbb or #rrggbbaa.");
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" without throwing.</summary>
    public static bool TryParse(string? text, out ColorRgba color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new ColorRgba((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Multiplies every channel with another colour's (tinting).</summary>
    public ColorRgba Multiply(ColorRgba other) => new(
        (byte)(R * other.R / 255),
        (byte)(G * other.G / 255),
        (byte)(B * other.B / 255),
        (byte)(A * other.A / 255));

    /// <inheritdoc />
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
