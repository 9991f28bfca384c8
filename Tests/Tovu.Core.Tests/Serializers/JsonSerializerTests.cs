/*
 * Pins the exact bytes, round trips and errors of JsonSerializer, the static JsonSerializeUtils
 * and JsonEncryptSerializer. The plain tests share _serializer and compare its output with literal
 * UTF-8, so a changed writer option or member order shows up as a failed comparison. The
 * encryption tests take _serializer's output as the expected plaintext and check that decrypting
 * gives it back. Reading is tried through generic and runtime-type calls, on arrays and on spans,
 * which must agree.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tovu.Core.Tests.Serializers;

public class JsonSerializerTests
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so Level, Name and Items survive a round
    /// trip only if the serializer includes them. Level must stay directly before Name, since one
    /// test matches both in a single substring.
    /// </summary>
    public class PlayerData
    {
        public int Level;
        public string? Name;
        public List<int> Items = [];
        public Dictionary<string, double> Stats { get; set; } = [];
        public PlayerData? Friend { get; set; }
    }

    public class Base
    {
        public int A { get; set; }
    }

    public class Derived : Base
    {
        public int B { get; set; }
    }

    private readonly JsonSerializer _serializer = new();

    [Fact]
    public void Dictionary_of_texts_is_one_compact_object()
    {
        var bytes = _serializer.Serialize(new Dictionary<string, string> { ["a"] = "b" });

        Assert.Equal("{\"a\":\"b\"}"u8.ToArray(), bytes);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b" }, _serializer.Deserialize<Dictionary<string, string>>(bytes));
    }

    [Fact]
    public void Null_is_the_four_bytes_of_null()
    {
        Assert.Equal("null"u8.ToArray(), _serializer.Serialize(null));
        // The JSON literal null is valid input and gives a null object, unlike empty input, which
        // raises.
        Assert.Null(_serializer.Deserialize<PlayerData>("null"u8.ToArray()));
        Assert.Null(_serializer.Deserialize(typeof(PlayerData), "null"u8));
    }

    [Fact]
    public void Class_with_public_fields_and_properties_round_trips_under_declared_names()
    {
        var data = new PlayerData
        {
            Level = 12,
            Name = "勇者 \"Ann\"",
            Items = [3, 1, 2],
            Stats = new() { ["hp"] = 1.5, ["mp"] = -0.25 },
            Friend = new PlayerData { Level = 1 },
        };

        var bytes = _serializer.Serialize(data);
        var text = Encoding.UTF8.GetString(bytes);
        var back = _serializer.Deserialize<PlayerData>(bytes)!;

        // 0xEF is the first byte of a UTF-8 byte order mark; the output must start with the JSON
        // itself.
        Assert.NotEqual(0xEF, bytes[0]);
        // Line breaks and a space after the colon would come from indented output. No value in the
        // data contains either, so a match can only be formatting.
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain(": ", text);
        Assert.Contains("\"Level\":12", text);
        Assert.Contains("\"Stats\":{\"hp\":1.5,\"mp\":-0.25}", text);
        // The friend's Name was never set, so this shows that null members are written, not left
        // out. The comma after 1 keeps the outer "Level":12 from matching.
        Assert.Contains("\"Level\":1,\"Name\":null", text);
        Assert.Equal(data.Level, back.Level);
        Assert.Equal(data.Name, back.Name);
        Assert.Equal(data.Items, back.Items);
        Assert.Equal(data.Stats, back.Stats);
        Assert.Equal(1, back.Friend!.Level);
    }

    [Fact]
    public void Runtime_type_is_written_not_the_declared_one()
    {
        Base value = new Derived { A = 1, B = 2 };
        // Going by the declared type Base would give only {"A":1}. The expected text also fixes
        // the order: the derived class's own B precedes the inherited A.
        Assert.Equal("{\"B\":2,\"A\":1}", Encoding.UTF8.GetString(_serializer.Serialize(value)));
    }

    [Fact]
    public void Runtime_type_forms_match_the_generic_ones()
    {
        var bytes = "{\"Level\":3,\"Name\":\"x\"}"u8.ToArray();
        var fromArray = (PlayerData)_serializer.Deserialize(typeof(PlayerData), bytes)!;
        var fromSpan = (PlayerData)_serializer.Deserialize(typeof(PlayerData), bytes.AsSpan())!;
        var generic = _serializer.Deserialize<PlayerData>(bytes.AsSpan())!;
        Assert.All(new[] { fromArray, fromSpan, generic }, p => Assert.Equal((3, "x"), (p.Level, p.Name)));
    }

    /// <summary>
    /// The cases are empty input, a cut-off object, text where Level needs a number, an array where
    /// an object is needed, and a byte order mark before valid JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"Level\":\"x\"}")]
    [InlineData("[1,2]")]
    [InlineData("\uFEFF{}")]
    public void Invalid_json_raises_the_library_error(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Throws<JsonException>(() => _serializer.Deserialize<PlayerData>(bytes));
        // The span is made inside the lambda because a lambda cannot capture one.
        Assert.Throws<JsonException>(() => _serializer.Deserialize<PlayerData>(bytes.AsSpan()));
        Assert.Throws<JsonException>(() => _serializer.Deserialize(typeof(PlayerData), bytes));
        Assert.Throws<JsonException>(() => _serializer.Deserialize(typeof(PlayerData), bytes.AsSpan()));
    }

    [Fact]
    public void Utils_forward_to_the_shared_serializer()
    {
        var bytes = JsonSerializeUtils.Serialize(new Dictionary<string, int> { ["x"] = 1 });
        Assert.Equal("{\"x\":1}"u8.ToArray(), bytes);
        Assert.Equal(1, JsonSerializeUtils.Deserialize<Dictionary<string, int>>(bytes)!["x"]);
        Assert.Equal(1, ((Dictionary<string, int>)JsonSerializeUtils.Deserialize(typeof(Dictionary<string, int>), bytes.AsSpan())!)["x"]);
    }

    [Theory]
    [InlineData("")]        // "" is 2 bytes
    [InlineData("abcd")]    // "abcd" is 6 bytes
    [InlineData("abcdef")]  // 8 bytes: a full block gains a whole padding block
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    public void Encrypted_output_is_the_ciphertext_of_the_json(string value)
    {
        var des = new DesEncryptor("k3yT0vu8", "iv12ab34");
        var serializer = new JsonEncryptSerializer(des);
        var json = _serializer.Serialize(value);

        var bytes = serializer.Serialize(value);

        // Padding adds 1 to 8 bytes: JSON of 2 or 6 bytes gives 8, 8 bytes give (8 / 8 + 1) * 8 =
        // 16, and the alphabet's 28 bytes give 32.
        Assert.Equal((json.Length / 8 + 1) * 8, bytes.Length);
        // Decrypting with a second encryptor shows that the key and IV texts are enough, with no
        // state carried over from the first one.
        Assert.Equal(json, new DesEncryptor("k3yT0vu8", "iv12ab34").Decrypt(bytes));
        Assert.Equal(value, serializer.Deserialize<string>(bytes));
        Assert.Equal(value, serializer.Deserialize<string>(bytes.AsSpan()));
        Assert.Equal(value, serializer.Deserialize(typeof(string), bytes));
        Assert.Equal(value, serializer.Deserialize(typeof(string), bytes.AsSpan()));
    }

    [Fact]
    public void Encrypted_output_read_with_the_wrong_key_raises()
    {
        var bytes = new JsonEncryptSerializer(new DesEncryptor("k3yT0vu8", "iv12ab34")).Serialize(new PlayerData { Level = 4 });
        var wrong = new JsonEncryptSerializer(new DesEncryptor("00000000", "iv12ab34"));
        // ThrowsAny also accepts subclasses of CryptographicException. A wrong key can by chance
        // leave valid padding and raise nothing here, so check the outcome again after changing
        // the keys or the data.
        Assert.ThrowsAny<CryptographicException>(() => wrong.Deserialize<PlayerData>(bytes));
    }
}
