using System.Security.Cryptography;
using System.Text;
using Tovu.Core;

namespace Tovu.Tools.DevServices;

/// <summary>The gateway's side of the wire codec: AES with the IV in front, keyed by the shared password, and the MD5 sign.</summary>
public sealed class GatewayCipher(string password)
{
    private readonly string _password = password;

    /// <summary>Encrypts UTF-8 text; the result is IV followed by ciphertext.</summary>
    public byte[] Encrypt(string text) => CodecUtils.AESEncrypt(Encoding.UTF8.GetBytes(text), _password);

    /// <summary>Decrypts IV followed by ciphertext back to UTF-8 text.</summary>
    /// <exception cref="ArgumentException">The data is shorter than one block.</exception>
    /// <exception cref="CryptographicException">The data is not whole blocks or was encrypted with another password.</exception>
    /// <exception cref="DecoderFallbackException">The plaintext is not UTF-8.</exception>
    public string Decrypt(byte[] ivPlusCipher) =>
        new UTF8Encoding(false, true).GetString(CodecUtils.AESDecrypt(ivPlusCipher, _password));

    /// <summary>Lowercase hex MD5 of the UTF-8 text.</summary>
    public static string Md5Hex(string text) => CodecUtils.Md5String(text);

    /// <summary>Compares two signs without leaking where they differ.</summary>
    public static bool SignEquals(string expected, string? actual) =>
        actual is not null && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(actual.ToLowerInvariant()));
}
