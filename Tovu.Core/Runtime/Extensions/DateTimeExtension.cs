using System.Globalization;

namespace Tovu.Core;

/// <summary>Unix stamps and fixed text forms of date-times.</summary>
public static class DateTimeExtension
{
    /// <summary>Whole Unix seconds; see <see cref="TimeUtils.ToUnixStamp"/>.</summary>
    public static long ToUnixStamp(this DateTime dateTime) => TimeUtils.ToUnixStamp(dateTime);

    /// <summary>Whole Unix milliseconds; see <see cref="TimeUtils.ToUnixStampMs"/>.</summary>
    public static long ToUnixStampMs(this DateTime dateTime) => TimeUtils.ToUnixStampMs(dateTime);

    /// <summary>"yyyy-MM-dd HH:mm:ss", Gregorian digits whatever the culture.</summary>
    public static string ToDatabaseDateTimeString(this DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>"yyyy-MM-dd".</summary>
    public static string ToDatabaseDateString(this DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>"HH:mm:ss".</summary>
    public static string ToDatabaseTimeString(this DateTime dateTime) =>
        dateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
}
