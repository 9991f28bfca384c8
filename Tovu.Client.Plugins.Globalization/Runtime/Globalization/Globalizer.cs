using GameHost;
using Tovu.Client.Platforms;
using Tovu.Core;

namespace Tovu.Client.Plugins.Globalization;

/// <summary>
/// Chooses the display language when the launch scene starts and serves the built-in texts by id.
/// </summary>
public sealed class Globalizer : Component
{
    /// <summary>Built-in resource listing the supported languages.</summary>
    public const string SupportLanguageTablePath = "Config/SupportLanguage";

    /// <summary>Built-in resource holding the built-in texts.</summary>
    public const string GlobalizationTablePath = "Config/Globalization";

    /// <summary>Preference key of the player's stored choice.</summary>
    public const string LanguagePrefsKey = "Language";

    private const string DefaultSuffix = "En";

    private DataTable _buildinGlobalizationConfigTable = new();
    private bool _placeholderLogged;

    /// <summary>The one globalizer, set when it is created.</summary>
    public static Globalizer? Instance { get; private set; }

    /// <summary>The supported languages in table order.</summary>
    public List<Language> SupportLanguageList { get; } = [];

    /// <summary>The current language; null before selection.</summary>
    public Language? CurLanguage { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Instance = this;
        LoadSupportLanguages(LoadTable(SupportLanguageTablePath, "only English is offered"));
        var texts = LoadTable(GlobalizationTablePath, "built-in texts show as \"$$\" and their id");
        _placeholderLogged = texts is null;
        LoadBuildinTexts(texts);
        SelectAtStartUp();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Makes the language current when it is in the list; otherwise keeps a ready current one or takes the default.</summary>
    public void SetLanguage(ELanguageId languageId)
    {
        Host.Console.Log("Set language: " + languageId);
        var found = SupportLanguageList.Find(l => l.LanguageId == languageId);
        if (found is not null)
        {
            CurLanguage = found;
            return;
        }
        if (CurLanguage is { IsReady: true })
        {
            return;
        }
        CurLanguage = GetDefaultLanguage();
    }

    /// <summary>The current language's id, or the default's when the current one is missing or not ready.</summary>
    public ELanguageId GetCurLanguageId() =>
        CurLanguage is { IsReady: true } current ? current.LanguageId : GetDefaultLanguage().LanguageId;

    /// <summary>The first language marked default, else the first in the list.</summary>
    public Language GetDefaultLanguage() => SupportLanguageList.Find(l => l.Default) ?? SupportLanguageList[0];

    /// <summary>The current language's suffix, "En" without a current language.</summary>
    public string GetCurLanguageSuffix() => CurLanguage?.Suffix ?? DefaultSuffix;

    /// <summary>The built-in text of id <paramref name="index"/> (a <see cref="BuildinTextId"/>) in the current language.</summary>
    /// <remarks>An empty text falls back to the default language; a missing column gives "$$" + id.</remarks>
    public string GetBuildinGlobalizationText(int index)
    {
        var table = _buildinGlobalizationConfigTable;
        var column = "Text" + GetCurLanguageSuffix();
        if (!table.Fileds.Contains(column))
        {
            return Placeholder(index, column);
        }
        var row = table.DataRows[index - 1];
        var text = row.GetString(column);
        if (!string.IsNullOrEmpty(text))
        {
            return text;
        }
        var defaultColumn = "Text" + GetDefaultLanguage().Suffix;
        return table.Fileds.Contains(defaultColumn) ? row.GetString(defaultColumn) : Placeholder(index, column);
    }

    // Logged once: the launch screen asks for texts every step, and one line names what is missing.
    private string Placeholder(int index, string column)
    {
        if (!_placeholderLogged)
        {
            _placeholderLogged = true;
            Host.Console.LogError($"Built-in texts: {GlobalizationTablePath} has no text in column {column}; showing \"$$\" and the id");
        }
        return "$$" + index;
    }

    private string? LoadTable(string path, string consequence)
    {
        var text = Host.Resources.Load<TextAsset>(path)?.Text;
        if (text is null)
        {
            Host.Console.LogError($"Built-in table {path} is missing; {consequence}");
        }
        return text;
    }

    /// <summary>Selects from the device language; a domestic build always shows Simplified Chinese.</summary>
    public void SetLanguageFromSystem()
    {
        if (!ProjectConfig.IsInternational)
        {
            SetLanguage(ELanguageId.Chinese);
            return;
        }
        var language = (Platform.GetSystemLanguage() ?? "").ToLowerInvariant();
        Host.Console.Log("System language: " + language);
        Host.Console.Log("Country code from sim: " + Platform.GetSimCountryCode());
        Host.Console.Log("Country code: " + ProjectConfig.GetConfig("region", Platform.GetCountryCode()));
        SetLanguage(FromSystemLanguage(language, GetDefaultLanguage().LanguageId));
    }

    /// <summary>Maps a lower-case system language text such as "zh-hant-tw" to a language id.</summary>
    internal static ELanguageId FromSystemLanguage(string language, ELanguageId fallback)
    {
        if (language.StartsWith("en", StringComparison.Ordinal))
        {
            return ELanguageId.English;
        }
        if (language.StartsWith("zh", StringComparison.Ordinal))
        {
            var parts = language.Split('-');
            return parts.Length >= 2 && parts[1] == "hant" ? ELanguageId.TraditionalChinese : ELanguageId.Chinese;
        }
        if (language.StartsWith("pt-", StringComparison.Ordinal))
        {
            return language.Split('-')[1] == "pt" ? ELanguageId.Portuguese : ELanguageId.Brazial;
        }
        (string Prefix, ELanguageId Id)[] prefixes =
        [
            ("ko-", ELanguageId.Korean), ("id-", ELanguageId.Indonesian), ("ja-", ELanguageId.Japanese),
            ("es-", ELanguageId.Spanish), ("th-", ELanguageId.Thailand), ("de-", ELanguageId.German),
            ("fr-", ELanguageId.France), ("it-", ELanguageId.Italy), ("tr-", ELanguageId.Turkish),
        ];
        foreach (var (prefix, id) in prefixes)
        {
            if (language.StartsWith(prefix, StringComparison.Ordinal))
            {
                return id;
            }
        }
        return fallback;
    }

    /// <summary>Fills <see cref="SupportLanguageList"/> from the language table's CSV text; an empty table gives English only.</summary>
    internal void LoadSupportLanguages(string? csv)
    {
        SupportLanguageList.Clear();
        var table = new CsvDataParser().Parse(csv ?? "");
        foreach (var row in table.DataRows)
        {
            SupportLanguageList.Add(new Language
            {
                LanguageId = (ELanguageId)row.Get<int>("Id"),
                Suffix = row.GetString("Suffix"),
                Desc = row.GetString("Desc"),
                Default = row.GetString("Default") == "1",
                IsReady = row.GetString("Ready") == "1",
            });
        }
        if (SupportLanguageList.Count == 0)
        {
            SupportLanguageList.Add(new Language
            {
                LanguageId = ELanguageId.English, Suffix = DefaultSuffix, Desc = "English", Default = true, IsReady = false,
            });
        }
    }

    /// <summary>Parses the built-in text table's CSV text.</summary>
    internal void LoadBuildinTexts(string? csv) => _buildinGlobalizationConfigTable = new CsvDataParser().Parse(csv ?? "");

    /// <summary>The stored choice when it is a known language, else the system language.</summary>
    internal void SelectAtStartUp()
    {
        var prefs = Host.Preferences;
        var stored = prefs.GetInt(LanguagePrefsKey, 0);
        if (stored != 0 && stored < (int)ELanguageId.Max)
        {
            SetLanguage((ELanguageId)stored);
            return;
        }
        if (stored >= (int)ELanguageId.Max)
        {
            prefs.DeleteKey(LanguagePrefsKey);
        }
        SetLanguageFromSystem();
    }
}
