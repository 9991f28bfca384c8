using System.Text.Json;
using System.Text.Json.Nodes;

namespace JsonValues;

/// <summary>
/// Reads the members of a settings object written by hand, as a serializer with case-insensitive names would: the
/// last member whose name matches in any case wins, and a value of the wrong kind is a <see cref="JsonException"/>.
/// </summary>
public static class JsonObjectExtension
{
    /// <summary>The text of member <paramref name="name"/>; null when it is absent or JSON null.</summary>
    /// <exception cref="JsonException">The member holds something other than a text.</exception>
    public static string? GetTextIgnoringCase(this JsonObject value, string name)
    {
        var member = FindIgnoringCase(value, name);
        if (member is null)
        {
            return null;
        }

        return member is JsonValue text && text.GetValueKind() == JsonValueKind.String
            ? text.GetValue<string>()
            : throw new JsonException($"The member '{name}' is not a text.");
    }

    /// <summary>The texts of array member <paramref name="name"/>; null when it is absent or JSON null.</summary>
    /// <exception cref="JsonException">The member is not an array of texts.</exception>
    public static List<string>? GetTextsIgnoringCase(this JsonObject value, string name)
    {
        var member = FindIgnoringCase(value, name);
        if (member is null)
        {
            return null;
        }

        if (member is not JsonArray array)
        {
            throw new JsonException($"The member '{name}' is not an array.");
        }

        var texts = new List<string>(array.Count);
        foreach (var item in array)
        {
            texts.Add(item is JsonValue text && text.GetValueKind() == JsonValueKind.String
                ? text.GetValue<string>()
                : throw new JsonException($"The member '{name}' holds something other than texts."));
        }

        return texts;
    }

    private static JsonNode? FindIgnoringCase(JsonObject value, string name)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(name);
        JsonNode? found = null;
        foreach (var (key, member) in value)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                found = member;
            }
        }

        return found;
    }
}
