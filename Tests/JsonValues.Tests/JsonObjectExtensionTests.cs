/*
 * Checks the case-insensitive lookups on a parsed JsonObject, one for a single text and one for a
 * list of texts. A missing or null member reads as null, and a value of the wrong kind raises a
 * JsonException.
 */
using System.Text.Json;

namespace JsonValues.Tests;

public sealed class JsonObjectExtensionTests
{
    [Theory]
    [InlineData("""{"Key":"a"}""", "a")]
    [InlineData("""{"key":"a","KEY":"b"}""", "b")]
    [InlineData("""{"other":"a"}""", null)]
    [InlineData("""{"key":null}""", null)]
    public void A_text_member_is_found_in_any_case_the_last_one_winning(string json, string? expected)
    {
        Assert.Equal(expected, JsonValueReader.ParseObject(json).GetTextIgnoringCase("Key"));
    }

    [Theory]
    [InlineData("""{"key":5}""")]
    [InlineData("""{"key":true}""")]
    [InlineData("""{"key":["a"]}""")]
    [InlineData("""{"key":{}}""")]
    public void A_member_of_another_kind_is_a_json_fault(string json)
    {
        // Throws wants exactly JsonException, not a derived type. The message names the member as
        // the caller asked for it, not as the JSON spells it.
        var e = Assert.Throws<JsonException>(() => JsonValueReader.ParseObject(json).GetTextIgnoringCase("Key"));

        Assert.Contains("'Key' is not a text", e.Message);
    }

    /// <summary>
    /// An empty list joins to an empty string, which keeps it apart from the null of a missing or
    /// null member.
    /// </summary>
    [Theory]
    [InlineData("""{"list":["a","b"]}""", "a,b")]
    [InlineData("""{"LIST":[]}""", "")]
    [InlineData("""{"list":null}""", null)]
    [InlineData("""{}""", null)]
    public void A_list_of_texts_is_read_in_order(string json, string? expected)
    {
        var texts = JsonValueReader.ParseObject(json).GetTextsIgnoringCase("List");

        Assert.Equal(expected, texts is null ? null : string.Join(",", texts));
    }

    [Theory]
    [InlineData("""{"list":"a"}""")]
    [InlineData("""{"list":["a",1]}""")]
    [InlineData("""{"list":[null]}""")]
    public void A_list_holding_anything_but_texts_is_a_json_fault(string json)
    {
        // Nothing here enumerates the result, so the elements must be checked during the call and
        // not lazily.
        Assert.Throws<JsonException>(() => JsonValueReader.ParseObject(json).GetTextsIgnoringCase("List"));
    }
}
