using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tovu.Core;

/// <summary>
/// Byte and text codecs for signing, hashing and enciphering: lowercase hex, Base64, HMAC, MD5,
/// the API parameter signature and AES-256-CBC with the IV in front of the ciphertext.
/// </summary>
public static class CodecUtils
{
    private const int AesBlockSize = 16;
    private const int AesKeySize = 32;
    private const string InvalidCipherLengthMessage = "密文长度无效。";

    // The signature must be the same on every device whatever the player's language setting,
    // so keys are ordered by the invariant culture's linguistic comparison, not the current one.
    // Keys that the linguistic comparison counts as equal still get a fixed order.
    private static readonly Comparer<string> _signKeyOrder = Comparer<string>.Create(static (a, b) =>
    {
        var order = string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None);
        return order != 0 ? order : string.CompareOrdinal(a, b);
    });

    /// <summary>Two lowercase hex digits per byte, in byte order.</summary>
    public static string Hex(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToHexStringLower(data);
    }

    /// <summary>Bytes of a hex text; both cases accepted, a trailing odd digit is ignored.</summary>
    /// <exception cref="FormatException">A digit pair holds a character that is not a hex digit.</exception>
    public static byte[] UnHex(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var result = new byte[data.Length / 2];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (byte)((HexDigit(data, 2 * i) << 4) | HexDigit(data, 2 * i + 1));
        }

        return result;
    }

    /// <summary>Standard Base64 with "=" padding and no line breaks.</summary>
    public static string Base64(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToBase64String(data);
    }

    /// <summary>32-byte HMAC-SHA256.</summary>
    public static byte[] HmacSha256(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(data);
        return HMACSHA256.HashData(key, data);
    }

    /// <summary>32-byte HMAC-SHA256 of UTF-8 data.</summary>
    public static byte[] HmacSha256(byte[] key, string data) => HmacSha256(key, TextBytes(data));

    /// <summary>32-byte HMAC-SHA256 with a UTF-8 key.</summary>
    public static byte[] HmacSha256(string key, byte[] data) => HmacSha256(TextBytes(key), data);

    /// <summary>32-byte HMAC-SHA256 with UTF-8 key and data.</summary>
    public static byte[] HmacSha256(string key, string data) => HmacSha256(TextBytes(key), TextBytes(data));

    /// <summary>Lowercase hex of the HMAC-SHA256 (64 characters).</summary>
    public static string HmacSha256String(byte[] key, byte[] data) => Hex(HmacSha256(key, data));

    /// <summary>Lowercase hex of the HMAC-SHA256 (64 characters).</summary>
    public static string HmacSha256String(byte[] key, string data) => Hex(HmacSha256(key, data));

    /// <summary>Lowercase hex of the HMAC-SHA256 (64 characters).</summary>
    public static string HmacSha256String(string key, byte[] data) => Hex(HmacSha256(key, data));

    /// <summary>Lowercase hex of the HMAC-SHA256 (64 characters).</summary>
    public static string HmacSha256String(string key, string data) => Hex(HmacSha256(key, data));

    /// <summary>20-byte HMAC-SHA1.</summary>
    public static byte[] HmacSha1(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(data);
        return HMACSHA1.HashData(key, data);
    }

    /// <summary>20-byte HMAC-SHA1 of UTF-8 data.</summary>
    public static byte[] HmacSha1(byte[] key, string data) => HmacSha1(key, TextBytes(data));

    /// <summary>20-byte HMAC-SHA1 with a UTF-8 key.</summary>
    public static byte[] HmacSha1(string key, byte[] data) => HmacSha1(TextBytes(key), data);

    /// <summary>20-byte HMAC-SHA1 with UTF-8 key and data.</summary>
    public static byte[] HmacSha1(string key, string data) => HmacSha1(TextBytes(key), TextBytes(data));

    /// <summary>Lowercase hex of the HMAC-SHA1 (40 characters).</summary>
    public static string HmacSha1String(byte[] key, byte[] data) => Hex(HmacSha1(key, data));

    /// <summary>Lowercase hex of the HMAC-SHA1 (40 characters).</summary>
    public static string HmacSha1String(byte[] key, string data) => Hex(HmacSha1(key, data));

    /// <summary>Lowercase hex of the HMAC-SHA1 (40 characters).</summary>
    public static string HmacSha1String(string key, byte[] data) => Hex(HmacSha1(key, data));

    /// <summary>Lowercase hex of the HMAC-SHA1 (40 characters).</summary>
    public static string HmacSha1String(string key, string data) => Hex(HmacSha1(key, data));

    /// <summary>16-byte MD5.</summary>
    public static byte[] Md5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return MD5.HashData(data);
    }

    /// <summary>16-byte MD5 of the UTF-8 text.</summary>
    public static byte[] Md5(string data) => Md5(TextBytes(data));

    /// <summary>Lowercase hex of the MD5 (32 characters).</summary>
    public static string Md5String(byte[] data) => Hex(Md5(data));

    /// <summary>Lowercase hex of the MD5 of the UTF-8 text (32 characters).</summary>
    public static string Md5String(string data) => Hex(Md5(data));

    /// <summary>
    /// API signature: MD5 of the parameters sorted by key and joined as key=value with "&amp;", followed by the salt.
    /// A JSON string contributes its content; any other JSON value its compact JSON text.
    /// </summary>
    public static string Sign(JsonObject args, string salt)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(salt);
        var sorted = new SortedDictionary<string, string>(_signKeyOrder);
        foreach (var (key, value) in args)
        {
            sorted.Add(key, JsonValueText(value));
        }

        return Md5String(StringUtils.DictionaryToString(sorted, "&", "=") + salt);
    }

    /// <summary>
    /// API signature over a parameter map: each value as its own text form (booleans True/False,
    /// absent values empty), numbers formatted with the invariant culture.
    /// </summary>
    public static string Sign(IDictionary<string, object?> args, string salt)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(salt);
        var sorted = new SortedDictionary<string, object?>(args, _signKeyOrder);
        return Md5String(StringUtils.DictionaryToString(sorted, "&", "=") + salt);
    }

    /// <summary>AES-256-CBC/PKCS#7 with the key SHA-256 of the password; returns a fresh random IV followed by the ciphertext.</summary>
    public static byte[] AESEncrypt(byte[]? data, string password)
    {
        var key = DeriveKeyBytes(password, AesKeySize);
        var iv = RandomNumberGenerator.GetBytes(AesBlockSize);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(data ?? [], iv, PaddingMode.PKCS7);
        return Concat([iv, cipher]);
    }

    /// <summary>Decrypts what <see cref="AESEncrypt"/> produced: the IV in the first 16 bytes, the ciphertext after it.</summary>
    /// <exception cref="ArgumentException">The data is absent or shorter than one block.</exception>
    /// <exception cref="CryptographicException">The ciphertext length or padding does not check out.</exception>
    public static byte[] AESDecrypt(byte[]? ivPlusCipherData, string password)
    {
        var key = DeriveKeyBytes(password, AesKeySize);
        if (ivPlusCipherData is null || ivPlusCipherData.Length < AesBlockSize)
        {
            // No parameter name: it would be appended to the message text.
            throw new ArgumentException(InvalidCipherLengthMessage);
        }

        using var aes = Aes.Create();
        aes.Key = key;
        var span = ivPlusCipherData.AsSpan();
        return aes.DecryptCbc(span[AesBlockSize..], span[..AesBlockSize], PaddingMode.PKCS7);
    }

    /// <summary>The present arrays' bytes in order; absent arrays are skipped.</summary>
    internal static byte[] Concat(byte[]?[] arrays)
    {
        ArgumentNullException.ThrowIfNull(arrays);
        var length = 0;
        foreach (var array in arrays)
        {
            length += array?.Length ?? 0;
        }

        var result = new byte[length];
        var offset = 0;
        foreach (var array in arrays)
        {
            if (array is null)
            {
                continue;
            }

            array.CopyTo(result, offset);
            offset += array.Length;
        }

        return result;
    }

    /// <summary>SHA-256 of the password, extended by hashing each previous block until <paramref name="length"/> bytes exist.</summary>
    internal static byte[] DeriveKeyBytes(string password, int length)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (length <= 0)
        {
            return [];
        }

        var block = SHA256.HashData(TextBytes(password));
        var result = new byte[length];
        var offset = 0;
        while (true)
        {
            var count = Math.Min(block.Length, length - offset);
            Array.Copy(block, 0, result, offset, count);
            offset += count;
            if (offset == length)
            {
                return result;
            }

            block = SHA256.HashData(block);
        }
    }

    private static string JsonValueText(JsonNode? value)
    {
        if (value is null)
        {
            return "null";
        }

        if (value.GetValueKind() != JsonValueKind.String)
        {
            return value.ToJsonString();
        }

        // A value held as a Guid, a date or a char is still a JSON string on the wire: its content counts, not its quotes.
        return value is JsonValue jsonValue && jsonValue.TryGetValue<string>(out var text)
            ? text
            : JsonNode.Parse(value.ToJsonString())!.GetValue<string>();
    }

    private static int HexDigit(string text, int index)
    {
        var c = text[index];
        return c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => throw new FormatException($"'{c}' at position {index} is not a hex digit."),
        };
    }

    private static byte[] TextBytes(string text) => StringUtils.StringToBytes(text);
}
