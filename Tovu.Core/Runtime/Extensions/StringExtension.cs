namespace Tovu.Core;

/// <summary>Conversions called on a text; bad text raises the conversion error.</summary>
public static class StringExtension
{
    /// <summary>"0"/"1" or "true"/"false" in any case.</summary>
    public static bool AsBool(this string str) => StringConverter.ConvertTo<bool>(str);

    /// <summary>A 32-bit integer.</summary>
    public static int AsInt(this string str) => StringConverter.ConvertTo<int>(str);

    /// <summary>A 64-bit integer.</summary>
    public static long AsLong(this string str) => StringConverter.ConvertTo<long>(str);

    /// <summary>Parsed as a 32-bit float and widened, so "0.1" gives the double nearest to the float 0.1.</summary>
    public static double AsFloat(this string str) => StringConverter.ConvertTo<float>(str);

    /// <summary>A 64-bit float.</summary>
    public static double AsDouble(this string str) => StringConverter.ConvertTo<double>(str);

    /// <summary>UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] AsBytes(this string str) => StringUtils.StringToBytes(str);
}
