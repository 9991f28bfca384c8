/*
 * Checks a DES cipher in CBC mode by round trips, by its failures on bad input, and against the
 * openssl command line as an independent implementation. Plain data comes from a fixed byte
 * pattern, so each run encrypts the same bytes. The key and the initialization vector are given at
 * construction but only validated when data is first encrypted or decrypted.
 */
using System.Security.Cryptography;
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Encryptors;

public class DesEncryptorTests
{
    private const string Key = "k3yT0vu8";
    private const string Iv = "iv12ab34";

    /// <summary>
    /// The cast keeps the low eight bits, so the pattern wraps: index 6 gives 233, index 7 gives
    /// 270 - 256 = 14.
    /// </summary>
    private static byte[] Bytes(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
        {
            data[i] = (byte)(i * 37 + 11);
        }
        return data;
    }

    /// <summary>
    /// openssl takes the key and the vector as hex digits, not as text.
    /// </summary>
    private static string Hex(string ascii) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(ascii));

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(9, 16)]
    [InlineData(1000, 1008)]
    public void Round_trip_pads_to_the_next_block(int plainLength, int cipherLength)
    {
        var des = new DesEncryptor(Key, Iv);
        var plain = Bytes(plainLength);

        var cipher = des.Encrypt(plain);

        // Padding adds one to eight bytes and is never left out, so 8 bytes grow to 16 and even
        // empty input fills a block of 8.
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, des.Decrypt(cipher));
        Assert.Equal(cipher, des.Encrypt(plain.AsSpan()));
        Assert.Equal(plain, des.Decrypt(cipher.AsSpan()));
    }

    [Fact]
    public void Absent_array_counts_as_empty()
    {
        var des = new DesEncryptor(Key, Iv);
        // The cast picks the array overload; a bare null would not say which one is meant.
        var cipher = des.Encrypt((byte[]?)null);
        Assert.Equal(des.Encrypt(Array.Empty<byte>()), cipher);
        Assert.Empty(des.Decrypt(cipher));
    }

    [Fact]
    public void Fixed_vector_gives_the_same_ciphertext_every_time()
    {
        var des = new DesEncryptor(Key, Iv);
        var plain = Bytes(20);
        // The second call on the same object must start again from the vector; chaining on from
        // the first call's last block would change the result.
        Assert.Equal(des.Encrypt(plain), des.Encrypt(plain));
        Assert.Equal(des.Encrypt(plain), new DesEncryptor(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(Iv)).Encrypt(plain));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(15)]
    public void Decrypt_of_a_partial_block_raises(int length)
    {
        var des = new DesEncryptor(Key, Iv);
        // Zero bytes fail as well, because even an empty plain text encrypts to one whole block.
        Assert.ThrowsAny<CryptographicException>(() => des.Decrypt(Bytes(length)));
    }

    [Fact]
    public void Wrong_key_fails_the_padding_check()
    {
        var cipher = new DesEncryptor(Key, Iv).Encrypt(Encoding.UTF8.GetBytes("{\"lv\":\"12\"}"));
        // A wrong key can by chance produce valid padding, in which case nothing would raise. The
        // outcome here is repeatable only because keys, vector and text are fixed, so changing any
        // of them may break the test.
        Assert.ThrowsAny<CryptographicException>(() => new DesEncryptor("otherKey", Iv).Decrypt(cipher));
    }

    [Theory]
    [InlineData("123456789", Iv)]
    [InlineData("1234567", Iv)]
    [InlineData(Key, "123456789")]
    [InlineData(Key, "")]
    public void Bad_sizes_fail_at_first_use_not_at_construction(string key, string iv)
    {
        // This line must not raise: the two assertions below expect the error from the calls
        // themselves.
        var des = new DesEncryptor(key, iv);
        Assert.ThrowsAny<CryptographicException>(() => des.Encrypt(Bytes(3)));
        Assert.ThrowsAny<CryptographicException>(() => des.Decrypt(Bytes(8)));
    }

    [Theory]
    [InlineData("0101010101010101")] // weak
    [InlineData("01FE01FE01FE01FE")] // semi-weak
    public void Weak_keys_are_rejected_at_first_use(string keyHex)
    {
        var des = new DesEncryptor(Convert.FromHexString(keyHex), Encoding.ASCII.GetBytes(Iv));
        Assert.ThrowsAny<CryptographicException>(() => des.Encrypt(Bytes(3)));
    }

    /// <summary>
    /// OpenSSL 3 keeps DES in its legacy provider. Naming a provider turns off the automatic
    /// loading of the default one, so both are listed. With -K and -iv no key is derived from a
    /// password and no salt header is written, so the output is bare ciphertext.
    /// </summary>
    private static string[] OpenSslArgs(bool decrypt) =>
    [
        "enc", decrypt ? "-d" : "-e", "-des-cbc", "-K", Hex(Key), "-iv", Hex(Iv),
        "-provider", "legacy", "-provider", "default",
    ];

    [ToolTheory("openssl")]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(4099)]
    public async Task Ciphertext_equals_openssl_output(int length)
    {
        var plain = Bytes(length);
        var expected = await ExternalTool.RunAsync("openssl", OpenSslArgs(decrypt: false), plain);
        Assert.Equal(expected, new DesEncryptor(Key, Iv).Encrypt(plain));
    }

    [ToolTheory("openssl")]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(333)]
    public async Task Decrypts_openssl_output_and_openssl_decrypts_ours(int length)
    {
        var plain = Bytes(length);
        var des = new DesEncryptor(Key, Iv);

        // Each side decrypts what the other encrypted, so an error made alike in our Encrypt and
        // Decrypt cannot cancel out.
        var fromOpenSsl = await ExternalTool.RunAsync("openssl", OpenSslArgs(decrypt: false), plain);
        Assert.Equal(plain, des.Decrypt(fromOpenSsl));

        var backFromOpenSsl = await ExternalTool.RunAsync("openssl", OpenSslArgs(decrypt: true), des.Encrypt(plain));
        Assert.Equal(plain, backFromOpenSsl);
    }
}
