using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace JsonValues;

/// <summary>
/// Reads JSON that comes from outside into <see cref="JsonNode"/> values that are safe to use: a repeated member
/// name keeps the later member (the earlier one is replaced in place), and every text, member names included, is
/// checked while reading, so a lone surrogate or invalid UTF-8 is a <see cref="JsonException"/> here instead of an
/// exception at the first enumeration later. Numbers, booleans and texts keep the platform's own value kinds.
/// </summary>
public static class JsonValueReader
{
    /// <summary>Comments skipped and trailing commas allowed: for files people write by hand.</summary>
    public static readonly JsonReaderOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses one JSON value from <paramref name="json"/>; JSON null gives null.</summary>
    /// <exception cref="JsonException">The text is not one readable JSON value.</exception>
    public static JsonNode? Parse(string json, JsonReaderOptions options = default) => Parse(json, options, true);

    /// <summary>
    /// Parses like <see cref="Parse(string, JsonReaderOptions)"/> but refuses a repeated member name: for a server
    /// that signs or checks what it reads, where two readers must never see different values.
    /// </summary>
    /// <exception cref="JsonException">The text is not one readable JSON value, or an object repeats a name.</exception>
    public static JsonNode? ParseStrict(string json, JsonReaderOptions options = default) => Parse(json, options, false);

    /// <summary>Parses one JSON value from UTF-8 bytes; JSON null gives null.</summary>
    /// <exception cref="JsonException">The bytes are not one readable JSON value.</exception>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default) => Parse(utf8, options, true);

    private static JsonNode? Parse(string json, JsonReaderOptions options, bool laterWins)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] utf8;
        try
        {
            utf8 = new UTF8Encoding(false, true).GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonException("The JSON text holds a lone surrogate: " + e.Message, e);
        }

        return Parse(utf8, options, laterWins);
    }

    private static JsonNode? Parse(ReadOnlySpan<byte> utf8, JsonReaderOptions options, bool laterWins)
    {
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            if (!reader.Read())
            {
                throw new JsonException("The input holds no JSON value.");
            }

            var root = ReadValue(ref reader, laterWins);
            if (reader.Read())
            {
                throw new JsonException($"More data follows the JSON value at byte {reader.TokenStartIndex}.");
            }

            return root;
        }
        catch (InvalidOperationException e)
        {
            // Utf8JsonReader reports undecodable texts (lone surrogate escapes, invalid UTF-8) this way.
            throw new JsonException($"Unreadable text near byte {reader.TokenStartIndex}: {e.Message}", e);
        }
    }

    /// <summary>Parses <paramref name="json"/> and requires a JSON object.</summary>
    /// <exception cref="JsonException">The text is not readable JSON or not an object.</exception>
    public static JsonObject ParseObject(string json, JsonReaderOptions options = default) =>
        Parse(json, options) as JsonObject ?? throw new JsonException("The JSON value is not an object.");

    /// <summary>Parses <paramref name="json"/> and requires a JSON object or JSON null (which gives null).</summary>
    /// <exception cref="JsonException">The text is not readable JSON, or neither an object nor null.</exception>
    public static JsonObject? ParseObjectOrNull(string json, JsonReaderOptions options = default) => Parse(json, options) switch
    {
        null => null,
        JsonObject value => value,
        _ => throw new JsonException("The JSON value is not an object."),
    };

    /// <summary>Parses UTF-8 bytes and requires a JSON object.</summary>
    /// <exception cref="JsonException">The bytes are not readable JSON or not an object.</exception>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default) =>
        Parse(utf8, options) as JsonObject ?? throw new JsonException("The JSON value is not an object.");

    private static JsonNode? ReadValue(ref Utf8JsonReader reader, bool laterWins)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new JsonObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    if (!laterWins && obj.ContainsKey(name))
                    {
                        throw new JsonException($"The member name \"{name}\" is repeated.");
                    }

                    reader.Read();
                    obj[name] = ReadValue(ref reader, laterWins);
                }

                return obj;
            }

            case JsonTokenType.StartArray:
            {
                var array = new JsonArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    array.Add(ReadValue(ref reader, laterWins));
                }

                return array;
            }

            case JsonTokenType.Null:
                return null;

            case JsonTokenType.String:
                // Decoded now so that a bad text fails here, not at its first reader.
                _ = reader.GetString();
                return JsonValue.Create(JsonElement.ParseValue(ref reader));

            case JsonTokenType.Number:
            case JsonTokenType.True:
            case JsonTokenType.False:
                return JsonValue.Create(JsonElement.ParseValue(ref reader));

            default:
                throw new JsonException($"Unexpected JSON token {reader.TokenType}.");
        }
    }
}
