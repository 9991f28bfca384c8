/*
 * Pins down what JsonValueReader accepts and what tree it builds. Plain Parse lets a later
 * duplicate member win, ParseStrict refuses duplicates, and the Lenient setting admits comments
 * and trailing commas. ParseObject and ParseObjectOrNull add a check on the root and differ in how
 * they treat null. Unreadable input has to surface as a JsonException, which callers can catch.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace JsonValues.Tests;

public sealed class JsonValueReaderTests
{
    /// <summary>
    /// The replaced member keeps its first position: a, b, a gives a with 3 ahead of b. Names are
    /// compared after unescaping, so the escaped and the literal é are the same member.
    /// </summary>
    [Theory]
    [InlineData("""{"code":5,"code":0}""", """{"code":0}""")]
    [InlineData("""{"a":1,"b":2,"a":3}""", """{"a":3,"b":2}""")]
    [InlineData("""{"a":{"x":1},"a":[1,2]}""", """{"a":[1,2]}""")]
    [InlineData("""[{"k":"v","k":null}]""", """[{"k":null}]""")]
    [InlineData("""{"\u00e9":1,"é":2}""", """{"\u00E9":2}""")]
    public void A_later_member_replaces_an_earlier_one_and_the_object_enumerates(string json, string expected)
    {
        var node = JsonValueReader.Parse(json);

        Assert.Equal(expected, node!.ToJsonString());
        // JsonNode.Parse gave an object that threw here, at its first enumeration.
        Assert.All(Objects(node), o => Assert.NotEmpty(o.ToList()));
    }

    /// <summary>
    /// The rows cover escaped lone surrogates, blank or unfinished input, content after the root,
    /// and the comment and trailing comma that need Lenient.
    /// </summary>
    [Theory]
    [InlineData("""{"\ud800":1}""")]
    [InlineData("""{"a":"\udc00"}""")]
    [InlineData("""["x\ud800y"]""")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("""{"a":1}x""")]
    [InlineData("""{"a":1} {"b":2}""")]
    [InlineData("[1,]")]
    [InlineData("// c\n{}")]
    public void What_it_cannot_read_is_a_json_exception(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.Parse(json));
    }

    [Fact]
    public void Invalid_utf8_bytes_and_lone_surrogates_in_a_text_are_json_exceptions()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The next line passes
        // a real unpaired surrogate character, not an escape inside the JSON.
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.Parse([(byte)'"', 0xC3, 0x28, (byte)'"']));
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.Parse("\"a\ud800\""));
    }

    [Fact]
    public void Nesting_past_the_depth_limit_is_a_json_exception_not_a_stack_overflow()
    {
        // A stack overflow would end the whole test process instead of failing one test, so the
        // depth must be refused while reading.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.Parse(deep));
    }

    [Fact]
    public void Lenient_skips_comments_and_trailing_commas()
    {
        var node = JsonValueReader.Parse("// a template\n{\"a\": [1, 2,], /* x */ \"b\": true,}", JsonValueReader.Lenient);
        Assert.Equal("""{"a":[1,2],"b":true}""", node!.ToJsonString());
    }

    [Fact]
    public void Strict_refuses_a_repeated_name_anywhere()
    {
        // The repeat sits one level down, so checking the root's names alone would not find it.
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.ParseStrict("""{"a":{"b":1,"b":1}}"""));
        Assert.Equal("""{"a":{"b":1}}""", JsonValueReader.ParseStrict("""{"a":{"b":1}}""")!.ToJsonString());
    }

    [Theory]
    [InlineData("1001", JsonValueKind.Number, true)]
    [InlineData("1.5", JsonValueKind.Number, false)]
    [InlineData("\"1001\"", JsonValueKind.String, false)]
    [InlineData("true", JsonValueKind.True, false)]
    public void Values_keep_the_platform_kinds(string json, JsonValueKind kind, bool isInt)
    {
        var value = JsonValueReader.Parse(json)!.AsValue();

        Assert.Equal(kind, value.GetValueKind());
        Assert.Equal(isInt, value.TryGetValue<int>(out _));
        // A JSON null has no node of its own and comes back as a C# null.
        Assert.Null(JsonValueReader.Parse("null"));
    }

    [Fact]
    public void ParseObject_requires_an_object()
    {
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.ParseObject("[1]"));
        Assert.ThrowsAny<JsonException>(() => JsonValueReader.ParseObject("null"));
        Assert.Equal(1, JsonValueReader.ParseObject(Encoding.UTF8.GetBytes("""{"a":1}"""))["a"]!.GetValue<int>());
    }

    /// <summary>
    /// Yields an object before those nested in its members or arrays; plain values and null yield
    /// nothing. Walking the members also enumerates each object on the way.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node) => node switch
    {
        JsonObject o => new[] { o }.Concat(o.SelectMany(p => Objects(p.Value))),
        JsonArray a => a.SelectMany(Objects),
        _ => [],
    };

    /// <summary>
    /// Null is a valid answer here, unlike in ParseObject, and stays null in the comparison.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData(" { \"a\": 1, } // hand-written", "{\"a\":1}")]
    public void An_object_or_null_is_read_as_such(string json, string? expected)
    {
        Assert.Equal(expected, JsonValueReader.ParseObjectOrNull(json, JsonValueReader.Lenient)?.ToJsonString());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    public void Anything_but_an_object_or_null_is_a_json_fault(string json)
    {
        Assert.Throws<JsonException>(() => JsonValueReader.ParseObjectOrNull(json));
    }
}
