using System.Text;

namespace GameHost;

/// <summary>A text resource (.bytes, .txt, .json, .csv): its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? _text;

    /// <summary>Creates a text asset over bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}
