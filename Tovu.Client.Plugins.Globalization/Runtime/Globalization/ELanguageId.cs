namespace Tovu.Client.Plugins.Globalization;

/// <summary>The languages a build can offer.</summary>
public enum ELanguageId
{
    /// <summary>No language.</summary>
    None = 0,

    /// <summary>English.</summary>
    English = 1,

    /// <summary>Simplified Chinese.</summary>
    Chinese = 2,

    /// <summary>Traditional Chinese.</summary>
    TraditionalChinese = 3,

    /// <summary>Korean.</summary>
    Korean = 4,

    /// <summary>Japanese.</summary>
    Japanese = 5,

    /// <summary>Indonesian.</summary>
    Indonesian = 6,

    /// <summary>Spanish.</summary>
    Spanish = 7,

    /// <summary>Portuguese (Portugal).</summary>
    Portuguese = 8,

    /// <summary>German.</summary>
    German = 9,

    /// <summary>French.</summary>
    France = 10,

    /// <summary>Italian.</summary>
    Italy = 11,

    /// <summary>Turkish.</summary>
    Turkish = 12,

    /// <summary>Hebrew.</summary>
    Hebrew = 13,

    /// <summary>Portuguese (Brazil).</summary>
    Brazial = 14,

    /// <summary>Thai.</summary>
    Thailand = 15,

    /// <summary>One past the last language; stored choices from here on are discarded.</summary>
    Max = 16,
}
