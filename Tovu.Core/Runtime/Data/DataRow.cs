using System.Globalization;

namespace Tovu.Core;

/// <summary>
/// One data line of a table: its cells as texts, read by column index or by field name, as text or converted
/// through <see cref="StringConverter"/>. A missing column or field is logged and reads as the empty text.
/// </summary>
public class DataRow
{
    /// <summary>Creates a row with no fields and no values.</summary>
    public DataRow()
        : this([], [])
    {
    }

    /// <summary>Creates a row over <paramref name="fields"/> (kept, not copied) with <paramref name="values"/>.</summary>
    public DataRow(List<string> fields, List<string> values)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(values);
        Fields = fields;
        Values = values;
    }

    /// <summary>The field names; rows made by the parser share their table's list.</summary>
    public List<string> Fields { get; set; }

    /// <summary>The cells of this row in column order.</summary>
    public List<string> Values { get; set; }

    /// <summary>The cell at <paramref name="index"/>, or the empty text (logged) when there is none.</summary>
    public string GetString(int index)
    {
        if (index >= 0 && index < Values.Count)
        {
            return Values[index];
        }
        // Invariant: under some cultures the minus of -1 is not the ASCII one.
        Log.Error("Can not find index: " + index.ToString(CultureInfo.InvariantCulture));
        return string.Empty;
    }

    /// <summary>The cell of <paramref name="field"/>, or the empty text (logged) when there is none.</summary>
    public string GetString(string field) => GetString(GetFieldIndex(field));

    /// <summary>
    /// The cell converted to <typeparamref name="T"/>; an empty cell gives the default value for every type but
    /// text. Conversion errors are raised.
    /// </summary>
    public T? Get<T>(int index)
    {
        var cell = GetString(index);
        if (cell.Length == 0 && typeof(T) != typeof(string))
        {
            return default;
        }
        return StringConverter.ConvertTo<T>(cell);
    }

    /// <inheritdoc cref="Get{T}(int)"/>
    public T? Get<T>(string field) => Get<T>(GetFieldIndex(field));

    /// <summary>
    /// The cell as a member of <typeparamref name="T"/>: a name (exact case), a number, or names joined by
    /// commas for flags; an empty cell gives zero. An unknown name raises <see cref="ArgumentException"/>.
    /// </summary>
    public T GetEnum<T>(int index) where T : struct, Enum
    {
        var cell = GetString(index);
        return cell.Length == 0 ? default : Enum.Parse<T>(cell, ignoreCase: false);
    }

    /// <inheritdoc cref="GetEnum{T}(int)"/>
    public T GetEnum<T>(string field) where T : struct, Enum => GetEnum<T>(GetFieldIndex(field));

    /// <summary>The cell as a list; an empty cell gives an empty list.</summary>
    public List<T> GetList<T>(int index, char separator = '|') =>
        StringConverter.ConvertToList<T>(GetString(index), separator);

    /// <inheritdoc cref="GetList{T}(int, char)"/>
    public List<T> GetList<T>(string field, char separator = '|') => GetList<T>(GetFieldIndex(field), separator);

    /// <summary>The cell as a list of lists; an empty cell gives an empty list.</summary>
    public List<List<T>> GetListList<T>(int index, char separator1 = '|', char separator2 = ':') =>
        StringConverter.ConvertToListList<T>(GetString(index), separator1, separator2);

    /// <inheritdoc cref="GetListList{T}(int, char, char)"/>
    public List<List<T>> GetListList<T>(string field, char separator1 = '|', char separator2 = ':') =>
        GetListList<T>(GetFieldIndex(field), separator1, separator2);

    /// <summary>The cell as a dictionary; an empty cell gives an empty dictionary.</summary>
    public Dictionary<TKey, TValue> GetDict<TKey, TValue>(int index, char separator1 = '|', char separator2 = ':')
        where TKey : notnull =>
        StringConverter.ConvertToDict<TKey, TValue>(GetString(index), separator1, separator2);

    /// <inheritdoc cref="GetDict{TKey, TValue}(int, char, char)"/>
    public Dictionary<TKey, TValue> GetDict<TKey, TValue>(string field, char separator1 = '|', char separator2 = ':')
        where TKey : notnull =>
        GetDict<TKey, TValue>(GetFieldIndex(field), separator1, separator2);

    /// <summary>The column of the first field equal to <paramref name="field"/> (case-sensitive), or -1 (logged).</summary>
    public int GetFieldIndex(string field)
    {
        var index = Fields.IndexOf(field);
        if (index < 0)
        {
            Log.Error("Cant Not Find Filed: " + field + ", All Fields Are: " + StringUtils.EnumerableToString(Fields));
        }
        return index;
    }
}
