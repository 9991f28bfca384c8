using System.Globalization;
using GameHost;
using Tovu.Client.Plugins.Globalization;
using Tovu.Client.Resource;
using Tovu.Core;

namespace MyGame;

/// <summary>The game's CSV tables from the packages: its texts ("Config/Text") and its tuning ("Config/Star").</summary>
public sealed class GameTables(DataTable texts, DataTable star)
{
    /// <summary>Points a caught star is worth.</summary>
    public int Points { get; } = Row(star, "Points").Get<int>("Value");

    /// <summary>How fast a star falls, in canvas units a second.</summary>
    public int Speed { get; } = Row(star, "Speed").Get<int>("Value");

    /// <summary>Reads both tables through the resource manager.</summary>
    public static async Task<GameTables> LoadAsync(ResourceManager resources) =>
        new(await ReadAsync(resources, "Config/Text"), await ReadAsync(resources, "Config/Star"));

    /// <summary>The text <paramref name="key"/> in the launcher's language (else English), filled with <paramref name="args"/>.</summary>
    public string Text(string key, params object[] args)
    {
        var row = Row(texts, key);
        var language = Globalizer.Instance?.GetCurLanguageSuffix() ?? "En";
        var text = row.Fields.Contains(language) ? row.GetString(language) : "";
        return string.Format(CultureInfo.InvariantCulture, text.Length > 0 ? text : row.GetString("En"), args);
    }

    private static DataRow Row(DataTable table, string key) => table.DataRows.First(r => r.GetString("Key") == key);

    private static async Task<DataTable> ReadAsync(ResourceManager resources, string path)
    {
        var asset = await resources.LoadAssetAsync<TextAsset>(path) ?? throw new InvalidDataException(path + " is missing from the packages");
        return new CsvDataParser().Parse(asset.Bytes);
    }
}
