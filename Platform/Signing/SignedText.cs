using System.Globalization;
using System.Text;

namespace Signing;

/// <summary>
/// The canonical text of a signed document: UTF-8, one field a line, each line ended by a line feed, the signed
/// payload first and then its signature lines, sorted by key id with each key once. Only the exact written form
/// reads back: the reader checks its own rendering against the bytes, so two byte strings never mean one document.
/// </summary>
public static class SignedText
{
    /// <summary>Most signatures one document may carry.</summary>
    public const int MaxSignatures = 64;

    /// <summary>The signed lines and the signatures of a document.</summary>
    /// <param name="data">The document's bytes.</param>
    /// <param name="maxSize">Largest accepted document.</param>
    /// <param name="header">Its first line ("tovu-root 1").</param>
    /// <param name="what">The document, for messages ("root", "release file").</param>
    /// <exception cref="FormatException">The bytes are not such a document.</exception>
    public static (List<string> Lines, List<DocumentSignature> Signatures) Split(byte[] data, int maxSize, string header, string what)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > maxSize)
        {
            throw new FormatException($"a {what} of {data.Length} bytes is larger than the {maxSize} bytes allowed");
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(data);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"the {what} is not UTF-8 text");
        }

        var lines = text.Split('\n').ToList();
        if (lines.Count < 2 || lines[^1].Length != 0 || lines[0] != header)
        {
            throw new FormatException($"not a {what} ('{header}' expected)");
        }

        lines.RemoveAt(lines.Count - 1);
        var first = lines.FindIndex(l => l.StartsWith(DocumentSignature.LinePrefix, StringComparison.Ordinal));
        if (first < 0)
        {
            throw new FormatException($"the {what} is not signed");
        }

        var signatures = lines.Skip(first).Select(DocumentSignature.ParseLine).ToList();
        if (signatures.Count > MaxSignatures)
        {
            throw new FormatException($"the {what} has {signatures.Count} signatures, more than {MaxSignatures}");
        }

        for (var i = 1; i < signatures.Count; i++)
        {
            if (string.CompareOrdinal(signatures[i - 1].KeyId, signatures[i].KeyId) >= 0)
            {
                throw new FormatException($"the {what}'s signatures are not sorted by key id, each key once");
            }
        }

        return (lines.Take(first).ToList(), signatures);
    }

    /// <summary>The whole text: the payload (every line ended by a line feed) and the signature lines in canonical order.</summary>
    public static string Join(string payload, IEnumerable<DocumentSignature> signatures)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(signatures);
        var text = new StringBuilder(payload);
        foreach (var signature in Canonical(signatures))
        {
            text.Append(signature.ToLine()).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The signatures sorted by key id, each key once (its last signature kept).</summary>
    public static List<DocumentSignature> Canonical(IEnumerable<DocumentSignature> signatures)
        => signatures.GroupBy(s => s.KeyId, StringComparer.Ordinal).Select(g => g.Last()).OrderBy(s => s.KeyId, StringComparer.Ordinal).ToList();

    /// <summary>The value of line <paramref name="index"/> when it is "<paramref name="name"/> value".</summary>
    /// <exception cref="FormatException">It is not.</exception>
    public static string Field(IReadOnlyList<string> lines, int index, string name, string what)
    {
        ArgumentNullException.ThrowIfNull(lines);
        return index < lines.Count && lines[index].StartsWith(name + " ", StringComparison.Ordinal)
            ? lines[index][(name.Length + 1)..]
            : throw new FormatException($"{what} line {index + 1} is not '{name}'");
    }

    /// <summary>A positive whole number in its one canonical form (no sign, no leading zero).</summary>
    /// <exception cref="FormatException">It is not.</exception>
    public static long Number(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
               && number > 0 && number.ToString(CultureInfo.InvariantCulture) == text
            ? number
            : throw new FormatException($"{what} '{Shorten(text)}' is not a positive number");
    }

    /// <summary>True for 64 lowercase hex digits (a SHA-256 digest or a key id).</summary>
    public static bool IsDigest(string? text)
        => text is { Length: 64 } && !text.AsSpan().ContainsAnyExcept("0123456789abcdef");

    /// <summary>The text cut to 40 characters for messages.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
