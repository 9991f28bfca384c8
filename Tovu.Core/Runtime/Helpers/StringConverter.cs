using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Tovu.Core;

/// <summary>
/// Turns texts into typed values, lists, lists of lists and dictionaries: the one place where table
/// cells and stored texts become numbers, flags and collections.
/// </summary>
/// <remarks>
/// Numbers parse with the invariant culture: a device with a decimal comma must read "1.5" as 1.5,
/// not as 15, or tables and stored values differ between devices.
/// </remarks>
public static class StringConverter
{
    static StringConverter()
    {
        Specializer<bool>.TryConvertFunc = BoolTryConvert;
        Specializer<bool>.ConvertFunc = BoolConvert;
        Specializer<string>.TryConvertFunc = StringTryConvert;
        Specializer<string>.ConvertFunc = StringConvert;
    }

    internal delegate bool TryConvertDelegate<T>(string data, out T value);

    internal delegate T ConvertDelegate<T>(string data);

    /// <summary>Converts <paramref name="data"/> to a <typeparamref name="T"/>.</summary>
    /// <exception cref="FormatException">The text is not accepted by the type's parse.</exception>
    /// <exception cref="OverflowException">A number is out of the type's range.</exception>
    /// <returns>The value; the type's default when <typeparamref name="T"/> has no text parse.</returns>
    public static T ConvertTo<T>(string data)
    {
        var convert = Specializer<T>.ConvertFunc;
        return convert is not null ? convert(data) : DefaultConvert<T>(data);
    }

    /// <summary>Tries to convert <paramref name="data"/>; on failure <paramref name="value"/> is the default.</summary>
    public static bool TryConvertTo<T>(string data, [MaybeNullWhen(false)] out T value)
    {
        var tryConvert = Specializer<T>.TryConvertFunc;
        return tryConvert is not null ? tryConvert(data, out value) : DefaultTryConvert(data, out value);
    }

    /// <summary>Splits at <paramref name="separator"/> (empty pieces kept) and converts every piece.</summary>
    /// <returns>A new list; empty for the empty text.</returns>
    public static List<T> ConvertToList<T>(string data, char separator = '|')
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return [];
        }

        var pieces = data.Split(separator);
        var list = new List<T>(pieces.Length);
        foreach (var piece in pieces)
        {
            list.Add(ConvertTo<T>(piece));
        }

        return list;
    }

    /// <summary>Splits at <paramref name="separator1"/>, then every piece as a list at <paramref name="separator2"/>.</summary>
    /// <returns>A new list of lists; an empty piece gives an empty inner list.</returns>
    public static List<List<T>> ConvertToListList<T>(string data, char separator1 = '|', char separator2 = ':')
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return [];
        }

        var pieces = data.Split(separator1);
        var list = new List<List<T>>(pieces.Length);
        foreach (var piece in pieces)
        {
            list.Add(ConvertToList<T>(piece, separator2));
        }

        return list;
    }

    /// <summary>
    /// Splits at <paramref name="separator1"/> into pairs, each split at <paramref name="separator2"/> into
    /// key and value; parts after the second are ignored.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">A piece has no <paramref name="separator2"/>.</exception>
    /// <exception cref="ArgumentException">A key is repeated.</exception>
    public static Dictionary<TKey, TValue> ConvertToDict<TKey, TValue>(string data, char separator1 = '|', char separator2 = ':')
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(data);
        var dict = new Dictionary<TKey, TValue>();
        if (data.Length == 0)
        {
            return dict;
        }

        foreach (var piece in data.Split(separator1))
        {
            var parts = piece.Split(separator2);
            var key = ConvertTo<TKey>(parts[0]);
            var value = ConvertTo<TValue>(parts[1]);
            dict.Add(key, value);
        }

        return dict;
    }

    /// <summary>Like <see cref="ConvertToList{T}"/>, but returns false (and no list) at the first piece that fails.</summary>
    public static bool TryConvertToList<T>(string data, [NotNullWhen(true)] out List<T>? list, char separator = '|')
    {
        list = null;
        if (data is null)
        {
            return false;
        }

        if (data.Length == 0)
        {
            list = [];
            return true;
        }

        var pieces = data.Split(separator);
        var result = new List<T>(pieces.Length);
        foreach (var piece in pieces)
        {
            if (!TryConvertTo<T>(piece, out var value))
            {
                return false;
            }

            result.Add(value);
        }

        list = result;
        return true;
    }

    /// <summary>Like <see cref="ConvertToListList{T}"/>, but returns false (and no list) at the first failure.</summary>
    public static bool TryConvertToListList<T>(string data, [NotNullWhen(true)] out List<List<T>>? list,
        char separator1 = '|', char separator2 = ':')
    {
        list = null;
        if (data is null)
        {
            return false;
        }

        if (data.Length == 0)
        {
            list = [];
            return true;
        }

        var pieces = data.Split(separator1);
        var result = new List<List<T>>(pieces.Length);
        foreach (var piece in pieces)
        {
            if (!TryConvertToList<T>(piece, out var inner, separator2))
            {
                return false;
            }

            result.Add(inner);
        }

        list = result;
        return true;
    }

    /// <summary>
    /// Like <see cref="ConvertToDict{TKey, TValue}"/>, but every piece must be exactly key and value; returns
    /// false (and no dictionary) otherwise.
    /// </summary>
    /// <exception cref="ArgumentException">A key is repeated: that is not turned into false.</exception>
    public static bool TryConvertToDict<TKey, TValue>(string data, [NotNullWhen(true)] out Dictionary<TKey, TValue>? dict,
        char separator1 = '|', char separator2 = ':')
        where TKey : notnull
    {
        dict = null;
        if (data is null)
        {
            return false;
        }

        if (data.Length == 0)
        {
            dict = [];
            return true;
        }

        var result = new Dictionary<TKey, TValue>();
        foreach (var piece in data.Split(separator1))
        {
            var parts = piece.Split(separator2);
            if (parts.Length != 2
                || !TryConvertTo<TKey>(parts[0], out var key)
                || !TryConvertTo<TValue>(parts[1], out var value))
            {
                return false;
            }

            result.Add(key, value);
        }

        dict = result;
        return true;
    }

    private static bool BoolTryConvert(string data, out bool value)
    {
        switch (data)
        {
            case "0":
                value = false;
                return true;
            case "1":
                value = true;
                return true;
            default:
                return DefaultTryConvert(data, out value);
        }
    }

    private static bool BoolConvert(string data) => data switch
    {
        "0" => false,
        "1" => true,
        _ => DefaultConvert<bool>(data),
    };

    private static bool StringTryConvert(string data, out string value)
    {
        value = data;
        return true;
    }

    private static string StringConvert(string data) => data;

    private static T DefaultConvert<T>(string data)
    {
        var parse = DefaultParsers<T>.Parse;
        return parse is null ? default! : parse(data);
    }

    private static bool DefaultTryConvert<T>(string data, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        var tryParse = DefaultParsers<T>.TryParse;
        if (tryParse is null || !tryParse(data, out var parsed))
        {
            return false;
        }

        value = parsed;
        return true;
    }

    /// <summary>Conversions registered for a few types; every other type keeps both slots empty.</summary>
    internal static class Specializer<T>
    {
        public static TryConvertDelegate<T>? TryConvertFunc { get; set; }

        public static ConvertDelegate<T>? ConvertFunc { get; set; }
    }

    /// <summary>
    /// The type's own Parse/TryParse, found once per type. The overloads that take a format provider are
    /// preferred and given the invariant culture; they accept the same texts as the plain ones.
    /// </summary>
    private static class DefaultParsers<T>
    {
        private const BindingFlags OwnStatic = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

        private delegate bool TryParseWithProvider(string s, IFormatProvider provider, out T result);

        public static readonly ConvertDelegate<T>? Parse = FindParse();

        public static readonly TryConvertDelegate<T>? TryParse = FindTryParse();

        private static ConvertDelegate<T>? FindParse()
        {
            var withProvider = Find("Parse", [typeof(string), typeof(IFormatProvider)], typeof(T));
            if (withProvider is not null)
            {
                var parse = withProvider.CreateDelegate<Func<string, IFormatProvider, T>>();
                return data => parse(data, CultureInfo.InvariantCulture);
            }

            var plain = Find("Parse", [typeof(string)], typeof(T));
            return plain?.CreateDelegate<ConvertDelegate<T>>();
        }

        private static TryConvertDelegate<T>? FindTryParse()
        {
            var byRef = typeof(T).MakeByRefType();
            var withProvider = Find("TryParse", [typeof(string), typeof(IFormatProvider), byRef], typeof(bool));
            if (withProvider is not null)
            {
                var tryParse = withProvider.CreateDelegate<TryParseWithProvider>();
                return (string data, out T value) => tryParse(data, CultureInfo.InvariantCulture, out value);
            }

            var plain = Find("TryParse", [typeof(string), byRef], typeof(bool));
            return plain?.CreateDelegate<TryConvertDelegate<T>>();
        }

        private static MethodInfo? Find(string name, Type[] parameters, Type returnType)
        {
            var method = typeof(T).GetMethod(name, OwnStatic, parameters);
            return method is not null && method.ReturnType == returnType && !method.ContainsGenericParameters
                ? method
                : null;
        }
    }
}
