/*
 * Checks the hashing, hex, Base64, signing, key derivation and AES helpers of CodecUtils. Expected
 * values come from published test vectors, from the platform's own hash classes or from the
 * OpenSSL tool, so most results are compared with an independent source. The signing tests write
 * out the exact text to be hashed and compare its MD5 with Sign, which pins down key order and the
 * text form of each value. A second class repeats the signing check under several cultures and
 * changes the current culture to do so, which is why it joins the global state collection.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Utils;

public class CodecUtilsTests
{
    /// <summary>
    /// Used with keys of 80 and 131 bytes. Both exceed the 64-byte block of SHA-1 and SHA-256, so
    /// HMAC has to hash the key before using it.
    /// </summary>
    private const string LargeKeyData = "Test Using Larger Than Block-Size Key - Hash Key First";

    /// <summary>
    /// The fourth column is a label that the test uses as its failure message.
    /// </summary>
    public static TheoryData<string, string, string, string> HmacSha1Vectors => new()
    {
        // RFC 2202, test cases 1, 2, 3 and 6 (key hex, data hex, digest)
        { Repeat("0b", 20), Hex("Hi There"), "b617318655057264e28bc0b6fb378c8ef146be00", "case 1" },
        { Hex("Jefe"), Hex("what do ya want for nothing?"), "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79", "case 2" },
        { Repeat("aa", 20), Repeat("dd", 50), "125d7342b9ac11cd91a39af48aa17b4f63f175d3", "case 3" },
        { Repeat("aa", 80), Hex(LargeKeyData), "aa4ae5e15272d00e95705637ce8a3b55ed402112", "case 6" },
    };

    public static TheoryData<string, string, string, string> HmacSha256Vectors => new()
    {
        // RFC 4231, test cases 1, 2, 3 and 6
        { Repeat("0b", 20), Hex("Hi There"), "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7", "case 1" },
        { Hex("Jefe"), Hex("what do ya want for nothing?"), "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843", "case 2" },
        { Repeat("aa", 20), Repeat("dd", 50), "773ea91e36800e46854db8ebd09181a72959098b3ef8c122d9635514ced565fe", "case 3" },
        { Repeat("aa", 131), Hex(LargeKeyData), "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54", "case 6" },
    };

    [Theory]
    [MemberData(nameof(HmacSha1Vectors))]
    public void HmacSha1_MatchesRfc2202(string keyHex, string dataHex, string digest, string name)
    {
        var key = CodecUtils.UnHex(keyHex);
        var data = CodecUtils.UnHex(dataHex);
        // Assert.True is used because it accepts a message, so a failure names the case.
        Assert.True(digest == CodecUtils.HmacSha1String(key, data), name);
        // The raw form must hold the same bytes as the hex text, so the digest is decoded and
        // compared again.
        Assert.Equal(CodecUtils.UnHex(digest), CodecUtils.HmacSha1(key, data));
    }

    [Theory]
    [MemberData(nameof(HmacSha256Vectors))]
    public void HmacSha256_MatchesRfc4231(string keyHex, string dataHex, string digest, string name)
    {
        var key = CodecUtils.UnHex(keyHex);
        var data = CodecUtils.UnHex(dataHex);
        Assert.True(digest == CodecUtils.HmacSha256String(key, data), name);
        Assert.Equal(CodecUtils.UnHex(digest), CodecUtils.HmacSha256(key, data));
    }

    [Fact]
    public void Hmac_TextOverloadsHashUtf8()
    {
        const string key = "Jefe";
        const string data = "what do ya want for nothing?";
        const string sha1 = "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79";
        const string sha256 = "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843";
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var dataBytes = Encoding.UTF8.GetBytes(data);

        // Text and byte arguments can be mixed, and each mix must give the digest of the UTF-8
        // bytes.
        Assert.All(new[]
        {
            CodecUtils.HmacSha1String(key, data), CodecUtils.HmacSha1String(keyBytes, data), CodecUtils.HmacSha1String(key, dataBytes),
        }, s => Assert.Equal(sha1, s));
        Assert.All(new[]
        {
            CodecUtils.HmacSha256String(key, data), CodecUtils.HmacSha256String(keyBytes, data), CodecUtils.HmacSha256String(key, dataBytes),
        }, s => Assert.Equal(sha256, s));
        // Only the digest sizes are checked here, 20 bytes for SHA-1 and 32 for SHA-256, with text
        // outside ASCII.
        Assert.Equal(20, CodecUtils.HmacSha1("k", "中文").Length);
        Assert.Equal(32, CodecUtils.HmacSha256("k", "中文").Length);
    }

    [Theory]
    // RFC 1321, appendix A.5 test suite
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_MatchesRfc1321(string text, string digest)
    {
        Assert.Equal(digest, CodecUtils.Md5String(text));
        // For ASCII text the ASCII and UTF-8 bytes are the same, so both overloads must agree with
        // the published digest.
        Assert.Equal(digest, CodecUtils.Md5String(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Md5_OfTextIsMd5OfItsUtf8Bytes()
    {
        // Characters outside ASCII make the choice of encoding visible: another encoding would
        // give other bytes and another digest.
        const string text = "签名 Ünïcode";
        Assert.Equal(CodecUtils.Md5String(Encoding.UTF8.GetBytes(text)), CodecUtils.Md5String(text));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))), CodecUtils.Md5String(text));
    }

    [Fact]
    public void Hex_IsLowercaseInByteOrder()
    {
        // The first byte is below 0x10 and must keep its leading zero, or the text could not be
        // split back into pairs.
        Assert.Equal("0aff", CodecUtils.Hex([0x0A, 0xFF]));
        Assert.Equal(string.Empty, CodecUtils.Hex([]));
    }

    [Theory]
    [InlineData("0AfF", new byte[] { 0x0A, 0xFF })]
    [InlineData("abc", new byte[] { 0xAB })]
    [InlineData("1234", new byte[] { 0x12, 0x34 })]
    [InlineData("a", new byte[0])]
    [InlineData("", new byte[0])]
    public void UnHex_ReadsDigitPairs(string text, byte[] expected)
    {
        // Digits are read two at a time in either case, and an odd last digit is dropped: "abc"
        // gives the single byte AB and "a" gives nothing.
        Assert.Equal(expected, CodecUtils.UnHex(text));
    }

    [Theory]
    [InlineData("0g")]
    [InlineData("zz00")]
    [InlineData("12 4")]
    public void UnHex_RejectsNonHexDigits(string text)
    {
        // A bad digit is refused in either half of a pair, and a space counts as a bad digit, not
        // as a separator.
        Assert.Throws<FormatException>(() => CodecUtils.UnHex(text));
    }

    [Fact]
    public void Base64_IsStandardPaddedWithoutLineBreaks()
    {
        // Four bytes leave one over after the first group of three, hence two padding signs. The
        // slash shows the standard alphabet, where the URL form would have an underscore.
        Assert.Equal("AQID/w==", CodecUtils.Base64([1, 2, 3, 0xFF]));
        // 200 bytes become 268 characters, well past the 76 at which MIME-style encoders break
        // lines.
        var longText = CodecUtils.Base64(new byte[200]);
        Assert.DoesNotContain('\n', longText);
    }

    [Fact]
    public void AbsentArguments_AreRejected()
    {
        // The casts choose the overload; a bare null would fit both the text and the byte version.
        Assert.Throws<ArgumentNullException>(() => CodecUtils.Md5((string)null!));
        Assert.Throws<ArgumentNullException>(() => CodecUtils.HmacSha256((byte[])null!, "x"));
        Assert.Throws<ArgumentNullException>(() => CodecUtils.HmacSha1("k", (string)null!));
        Assert.Throws<ArgumentNullException>(() => CodecUtils.Hex(null!));
        Assert.Throws<ArgumentNullException>(() => CodecUtils.UnHex(null!));
    }

    [Fact]
    public void Sign_JoinsSortedPairsAndSalt()
    {
        // The keys go in as b, a and must be signed as a, b. The salt follows the last value
        // directly, with no "&" between them.
        var map = new Dictionary<string, object?> { ["b"] = 2L, ["a"] = "x" };
        Assert.Equal(CodecUtils.Md5String("a=x&b=2S"), CodecUtils.Sign(map, "S"));

        var json = new JsonObject { ["b"] = 2, ["a"] = "x" };
        Assert.Equal(CodecUtils.Md5String("a=x&b=2S"), CodecUtils.Sign(json, "S"));
    }

    [Fact]
    public void Sign_OrdersLinguisticallyIgnoringCaseFirst()
    {
        // Ordinal order would put "Time" first, as capitals come before small letters there. The
        // expected text has it last, so keys are compared as words.
        var map = new Dictionary<string, object?> { ["Time"] = 7L, ["sdkVer"] = "1.0", ["appId"] = "g" };
        Assert.Equal(CodecUtils.Md5String("appId=g&sdkVer=1.0&Time=7salt"), CodecUtils.Sign(map, "salt"));

        // Keys that differ only in case stay separate, and the small letter comes first: b before
        // B, and both before c.
        var twins = new Dictionary<string, object?> { ["c"] = 4, ["B"] = 3, ["a"] = 1, ["b"] = 2 };
        Assert.Equal(CodecUtils.Md5String("a=1&b=2&B=3&c=4salt"), CodecUtils.Sign(twins, "salt"));
    }

    [Fact]
    public void Sign_DoesNotDependOnInsertionOrder()
    {
        // The set mixes a pair that differs only in case, a leading underscore and digits, where a
        // loose comparison could report a tie and let insertion order show through.
        var keys = new[] { "zeta", "Alpha", "alpha", "beta2", "beta10", "_x", "Time" };
        var forward = new Dictionary<string, object?>();
        var backward = new Dictionary<string, object?>();
        foreach (var key in keys)
        {
            forward[key] = key.Length;
        }

        foreach (var key in keys.Reverse())
        {
            backward[key] = key.Length;
        }

        Assert.Equal(CodecUtils.Sign(forward, "s"), CodecUtils.Sign(backward, "s"));
    }

    [Fact]
    public void Sign_OfEmptyArgsIsMd5OfSalt()
    {
        // Without pairs, only the salt is left to hash, for a map as well as for a JSON object.
        Assert.Equal(CodecUtils.Md5String("0123456789abcdef"), CodecUtils.Sign(new Dictionary<string, object?>(), "0123456789abcdef"));
        Assert.Equal(CodecUtils.Md5String("0123456789abcdef"), CodecUtils.Sign(new JsonObject(), "0123456789abcdef"));
    }

    [Fact]
    public void Sign_MapValueTexts()
    {
        var map = new Dictionary<string, object?>
        {
            ["a"] = true, ["b"] = false, ["c"] = null, ["d"] = 1234567890123L, ["e"] = "t x&y",
        };
        // Map values take their .NET text: booleans are capitalised and null becomes empty, though
        // its key stays. Values are not escaped, so the "&" inside e is signed as it is.
        Assert.Equal(CodecUtils.Md5String("a=True&b=False&c=&d=1234567890123&e=t x&yS"), CodecUtils.Sign(map, "S"));
    }

    [Fact]
    public void Sign_JsonValueTexts()
    {
        var json = new JsonObject
        {
            ["a"] = true, ["b"] = null, ["c"] = 12, ["d"] = "q\"uote", ["e"] = new JsonArray(1, "x"), ["f"] = new JsonObject { ["k"] = 1 },
        };
        // JSON values take their JSON text instead, so true is lower case and null is written out.
        // Strings are the exception: they are signed without quotes or escapes. Arrays and objects
        // are written as compact JSON, in which inner strings keep their quotes.
        Assert.Equal(
            CodecUtils.Md5String("a=true&b=null&c=12&d=q\"uote&e=[1,\"x\"]&f={\"k\":1}S"),
            CodecUtils.Sign(json, "S"));

        // Parsed nodes hold their values differently from nodes built in code, so they are checked
        // separately.
        var parsed = JsonNode.Parse("{\"s\":\"v\",\"n\":5}")!.AsObject();
        Assert.Equal(CodecUtils.Md5String("n=5&s=vS"), CodecUtils.Sign(parsed, "S"));
    }

    [Fact]
    public void Sign_JsonStringsNotHeldAsTextSignTheirContent()
    {
        // On the wire these are JSON strings, so the server signs their content without quotes.
        var json = new JsonObject
        {
            ["c"] = 'x',
            ["d"] = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            ["g"] = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"),
        };
        // Writing and parsing turns the char, date and Guid values into plain JSON strings.
        // Signing this copy must give the same result as signing the object that still holds the
        // .NET values.
        var wire = JsonNode.Parse(json.ToJsonString())!.AsObject();

        Assert.Equal(CodecUtils.Md5String("c=x&d=2024-01-02T03:04:05Z&g=0f8fad5b-d9cb-469f-a165-70867728950eS"), CodecUtils.Sign(json, "S"));
        Assert.Equal(CodecUtils.Sign(wire, "S"), CodecUtils.Sign(json, "S"));
    }

    [Fact]
    public void DeriveKeyBytes_ChainsSha256Blocks()
    {
        // The first block is the SHA-256 of the password's UTF-8 bytes and each further block is
        // the SHA-256 of the block before. The output is the blocks joined and cut to length: 40
        // bytes are the 32 of h1 and 8 of h2, and 65 are two full blocks and one byte of a third.
        var h1 = SHA256.HashData(Encoding.UTF8.GetBytes("p"));
        var h2 = SHA256.HashData(h1);
        Assert.Equal(h1[..16], CodecUtils.DeriveKeyBytes("p", 16));
        Assert.Equal(h1, CodecUtils.DeriveKeyBytes("p", 32));
        Assert.Equal(h1.Concat(h2[..8]), CodecUtils.DeriveKeyBytes("p", 40));
        Assert.Equal(h1.Concat(h2).Concat(SHA256.HashData(h2)[..1]), CodecUtils.DeriveKeyBytes("p", 65));
        // Zero and negative lengths give an empty array and do not throw.
        Assert.Empty(CodecUtils.DeriveKeyBytes("p", 0));
        Assert.Empty(CodecUtils.DeriveKeyBytes("p", -3));
    }

    [Fact]
    public void Concat_SkipsAbsentArrays()
    {
        // A null entry is skipped like an empty one, and the rest keep their order.
        Assert.Equal(new byte[] { 1, 2, 3 }, CodecUtils.Concat([[1], null, [], [2, 3]]));
    }

    [Theory]
    [InlineData(0, 32)]
    [InlineData(1, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    [InlineData(1000, 1024)]
    public void Aes_RoundTripsWithFreshIv(int size, int expectedLength)
    {
        var data = RandomNumberGenerator.GetBytes(size);
        var first = CodecUtils.AESEncrypt(data, "password 密码");
        var second = CodecUtils.AESEncrypt(data, "password 密码");

        // The output is a 16-byte IV followed by the padded data. Padding adds 1 to 16 bytes, so
        // 15 bytes fill one block (16 + 16 = 32) while 16 bytes need a second one (16 + 32 = 48).
        Assert.Equal(expectedLength, first.Length);
        // The IV is drawn anew for each call, so equal data and password still give different
        // output. Decryption works because the IV travels in front.
        Assert.NotEqual(first, second);
        Assert.Equal(data, CodecUtils.AESDecrypt(first, "password 密码"));
        Assert.Equal(data, CodecUtils.AESDecrypt(second, "password 密码"));
    }

    [Fact]
    public void AesEncrypt_AbsentDataCountsAsEmpty()
    {
        var cipher = CodecUtils.AESEncrypt(null, "pw");
        // Null data still gives the IV and one block of padding, and comes back as an empty array,
        // not as null.
        Assert.Equal(32, cipher.Length);
        Assert.Empty(CodecUtils.AESDecrypt(cipher, "pw"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(15)]
    public void AesDecrypt_RejectsDataShorterThanOneBlock(int size)
    {
        // An attribute cannot easily pass a null of this kind next to the sizes, so -1 selects it.
        var data = size < 0 ? null : new byte[size];
        var error = Assert.Throws<ArgumentException>(() => CodecUtils.AESDecrypt(data, "pw"));
        // The whole message is compared, so adding a parameter name to the exception would change
        // its text and break this check.
        Assert.Equal("密文长度无效。", error.Message);
    }

    [Fact]
    public void AesDecrypt_WrongPasswordOrBrokenLengthFailsInTheCipher()
    {
        var cipher = CodecUtils.AESEncrypt(Encoding.UTF8.GetBytes("some secret text"), "right");
        Assert.ThrowsAny<CryptographicException>(() => CodecUtils.AESDecrypt(cipher, "wrong"));
        // One byte short leaves a ciphertext that is not a multiple of 16 bytes.
        Assert.ThrowsAny<CryptographicException>(() => CodecUtils.AESDecrypt(cipher[..^1], "right"));
        // Sixteen bytes pass the minimum length check but hold only the IV, so the failure comes
        // from the cipher with no block to decrypt.
        Assert.ThrowsAny<CryptographicException>(() => CodecUtils.AESDecrypt(cipher[..16], "right"));
    }

    [OpenSslFact]
    public void AesEncrypt_OutputDecryptsWithOpenSsl()
    {
        var plain = Encoding.UTF8.GetBytes("remote config {\"k\":\"值\"} " + new string('x', 100));
        var output = CodecUtils.AESEncrypt(plain, "gateway password");
        // The AES-256 key is the plain SHA-256 of the password, which is what the derivation gives
        // for 32 bytes. Key and IV go to OpenSSL as raw hex, so it derives nothing itself.
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("gateway password")));
        var iv = Convert.ToHexString(output, 0, 16);

        // The first 16 bytes were passed as the IV, so only the rest is fed in as ciphertext.
        var decrypted = OpenSsl.Run(["enc", "-d", "-aes-256-cbc", "-K", key, "-iv", iv], output[16..]);

        Assert.Equal(plain, decrypted);
    }

    [OpenSslFact]
    public void AesDecrypt_ReadsOpenSslOutput()
    {
        var plain = Encoding.UTF8.GetBytes("answer from the gateway, 一二三");
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("gateway password")));
        var iv = RandomNumberGenerator.GetBytes(16);

        var cipher = OpenSsl.Run(["enc", "-e", "-aes-256-cbc", "-K", key, "-iv", Convert.ToHexString(iv)], plain);

        // With an explicit key and IV, OpenSSL writes only the ciphertext, so the IV has to be put
        // in front to match the layout AESDecrypt reads.
        Assert.Equal(plain, CodecUtils.AESDecrypt([.. iv, .. cipher], "gateway password"));
    }

    private static string Hex(string ascii) => Convert.ToHexString(Encoding.ASCII.GetBytes(ascii));

    /// <summary>
    /// The count is in bytes, not digits: "0b" repeated 20 times is 40 digits and a 20-byte key.
    /// </summary>
    private static string Repeat(string hexByte, int count) => string.Concat(Enumerable.Repeat(hexByte, count));
}

/// <summary>The signature must not follow the device's language setting.</summary>
[Collection(GlobalStateCollection.Name)]
public class CodecUtilsCultureTests
{
    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("ja-JP")]
    public void Sign_IsTheSameUnderAnyCurrentCulture(string culture)
    {
        // Turkish puts dotless I before i; invariant order puts ia before Iz.
        var args = new Dictionary<string, object?> { ["Iz"] = 2, ["ia"] = 1, ["aa"] = 1.5, ["Time"] = 3L };
        // The fraction is written with a point even under de-DE, which would normally use a comma,
        // and the keys keep invariant order even under tr-TR.
        var expected = CodecUtils.Md5String("aa=1.5&ia=1&Iz=2&Time=3S");
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, CodecUtils.Sign(args, "S"));
            Assert.Equal(expected, CodecUtils.Sign(new JsonObject { ["Iz"] = 2, ["ia"] = 1, ["aa"] = 1.5, ["Time"] = 3 }, "S"));
        }
        finally
        {
            // Restored in a finally block, so a failed assertion does not leave the changed
            // culture behind for code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
