using System.Globalization;
using System.Text;

namespace Tovu.Core;

/// <summary>Small text operations: case, CJK test, joining, UTF-8, version numbers, paths, hashing.</summary>
public static class StringUtils
{
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Splits at "_" and blanks and capitalises every piece: "hello_world test" gives "HelloWorldTest".</summary>
    public static string ToCamelCase(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var builder = new StringBuilder(str.Length);
        foreach (var piece in str.Split(['_', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            builder.Append(char.ToUpper(piece[0], CultureInfo.CurrentCulture)).Append(piece, 1, piece.Length - 1);
        }

        return builder.ToString();
    }

    /// <summary>Whether the text holds a CJK unified ideograph between U+4E00 and U+9FA5.</summary>
    public static bool HasChinese(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (var c in str)
        {
            if (c >= '\u4e00' && c <= '\u9fa5')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// "key{delimiter2}value" for every entry, joined with <paramref name="delimiter1"/>; an absent dictionary
    /// gives the empty text. Numbers are written in the invariant culture so that the text parses back anywhere.
    /// </summary>
    public static string DictionaryToString<TKey, TValue>(IReadOnlyDictionary<TKey, TValue>? dic,
        string delimiter1 = ";", string delimiter2 = ",")
    {
        if (dic is null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        var first = true;
        foreach (var (key, value) in dic)
        {
            // Not the builder's length: a first pair may render as nothing.
            if (!first)
            {
                builder.Append(delimiter1);
            }

            first = false;
            builder.Append(TextOf(key)).Append(delimiter2).Append(TextOf(value));
        }

        return builder.ToString();
    }

    /// <summary>Every element's text joined with <paramref name="delimiter"/>; an absent sequence gives the empty text.</summary>
    public static string EnumerableToString<T>(IEnumerable<T>? enumerable, string delimiter = ",")
    {
        if (enumerable is null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        var first = true;
        foreach (var item in enumerable)
        {
            if (!first)
            {
                builder.Append(delimiter);
            }

            first = false;
            builder.Append(TextOf(item));
        }

        return builder.ToString();
    }

    /// <summary>Decodes UTF-8; a byte-order mark stays as a character, invalid bytes become U+FFFD.</summary>
    public static string BytesToString(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return _utf8.GetString(data);
    }

    /// <summary>Decodes UTF-8; a byte-order mark stays as a character, invalid bytes become U+FFFD.</summary>
    public static string BytesToString(ReadOnlySpan<byte> data) => _utf8.GetString(data);

    /// <summary>Encodes as UTF-8 without a byte-order mark.</summary>
    public static byte[] StringToBytes(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return _utf8.GetBytes(data);
    }

    /// <summary>Folds a dotted version into one number, two decimal digits per part: "1.2.3" gives 10203.</summary>
    /// <exception cref="FormatException">A part is empty or not a number.</exception>
    public static int VersionStringToInt(string versionStr)
    {
        ArgumentNullException.ThrowIfNull(versionStr);
        var result = 0;
        foreach (var piece in versionStr.Split('.'))
        {
            result = unchecked((result * 100) + int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }

        return result;
    }

    /// <summary>Splits at the last "/" (the only separator recognised); without one the whole path is the name.</summary>
    public static void SplitPathToDirAndName(string path, out string dir, out string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            dir = string.Empty;
            name = path;
            return;
        }

        dir = path[..slash];
        name = path[(slash + 1)..];
    }

    /// <summary>The UTF-16 code units in reverse order.</summary>
    public static string Reverse(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return string.Create(s.Length, s, static (span, source) =>
        {
            source.AsSpan().CopyTo(span);
            span.Reverse();
        });
    }

    /// <summary>The djb2 hash (h = h * 33 + c from 5381) with the sign bit cleared.</summary>
    public static int Hash(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var h = 5381u;
        foreach (var c in s)
        {
            h = unchecked((h * 33) + c);
        }

        return (int)(h & 0x7FFFFFFF);
    }

    private static string TextOf<T>(T value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
