namespace Tovu.Client.Plugins.Globalization;

/// <summary>One supported language, a row of "Config/SupportLanguage".</summary>
public sealed class Language
{
    /// <summary>The language's id.</summary>
    public ELanguageId LanguageId { get; set; }

    /// <summary>Names the text column ("Text" + suffix) and the language's child objects, e.g. "En".</summary>
    public string Suffix { get; set; } = "";

    /// <summary>Display name.</summary>
    public string Desc { get; set; } = "";

    /// <summary>Whether this is the default language.</summary>
    public bool Default { get; set; }

    /// <summary>Whether the language may stay current.</summary>
    public bool IsReady { get; set; }
}
