using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>One game text, from the CSV table "Config/Text": a key and a column per language, named by the language suffix.</summary>
public sealed class TextConfig : IGameConfigT1<string>
{
    /// <summary>The text's key.</summary>
    public string Key { get; set; } = "";

    /// <summary>The text by language suffix ("En", "Cn").</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public string GetKey() => Key;

    /// <inheritdoc />
    public void Unpack(DataRow dataRow)
    {
        Key = dataRow.GetString("Key");
        for (var i = 0; i < dataRow.Fields.Count; i++)
        {
            if (dataRow.Fields[i] != "Key")
            {
                Values[dataRow.Fields[i]] = dataRow.GetString(i).Replace("\\n", "\n", StringComparison.Ordinal);
            }
        }
    }

    /// <inheritdoc />
    public void Unpack(BinaryReader reader)
    {
        Key = reader.Read<string>();
        foreach (var (language, text) in reader.ReadDict<string, string>())
        {
            Values[language] = text;
        }
    }
}
