using System.Globalization;

namespace Signing;

/// <summary>Times in signed documents: UTC to the second, written "yyyy-MM-ddTHH:mm:ssZ"; only that form reads back.</summary>
public static class UtcTime
{
    private const string Format = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>The time written, to the second.</summary>
    public static string Write(DateTimeOffset time) => Truncate(time).ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>The time cut to whole seconds, in UTC.</summary>
    public static DateTimeOffset Truncate(DateTimeOffset time)
    {
        var utc = time.ToUniversalTime();
        return new DateTimeOffset(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
    }

    /// <summary>Reads a time in its one written form.</summary>
    /// <exception cref="FormatException">It is not in that form.</exception>
    public static DateTimeOffset Parse(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        return DateTimeOffset.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
               && Write(time) == text
            ? time
            : throw new FormatException($"{what} '{SignedText.Shorten(text)}' is not a UTC time (yyyy-MM-ddTHH:mm:ssZ)");
    }
}
