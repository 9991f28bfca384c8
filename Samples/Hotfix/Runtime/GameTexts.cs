using System.Globalization;

namespace Tovu.Samples.Hotfix;

/// <summary>The game's texts from the table "Config/Text", in the player's language (a column per language suffix).</summary>
public sealed class GameTexts
{
    /// <summary>The language every text has.</summary>
    public const string Fallback = "En";

    private readonly TextConfigTable _table;

    /// <summary>Texts over a loaded table, in <see cref="Fallback"/> until told otherwise.</summary>
    public GameTexts(TextConfigTable table) => _table = table;

    /// <summary>Suffix of the current language ("En", "Cn").</summary>
    public string Language { get; set; } = Fallback;

    /// <summary>The languages the table has a column for.</summary>
    public IReadOnlyList<string> Languages =>
        _table.GetAllConfig().FirstOrDefault()?.Values.Keys.ToList() ?? [Fallback];

    /// <summary>The text of <paramref name="key"/> formatted with <paramref name="args"/>; the English one when the language lacks it, the key when none has it.</summary>
    public string Get(string key, params object[] args)
    {
        var record = _table.GetConfig(key);
        var text = record == null
            ? key
            : record.Values.TryGetValue(Language, out var own) && own.Length > 0 ? own : record.Values.GetValueOrDefault(Fallback, key);
        return args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
    }
}
