using System.Security.Cryptography;
using System.Text;

namespace Tovu.Tools.DevServices;

/// <summary>The gateway's wire codec: AES-256-CBC keyed by SHA-256 of the password with the IV in front, and the MD5 sign.</summary>
public sealed class GatewayCipher(string password)
{
    private readonly string _password = password;

    /// <summary>Encrypts UTF-8 text; the result is IV followed by ciphertext.</summary>
    public byte[] Encrypt(string text)
    {
        using var aes = CreateAes();
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), aes.IV, PaddingMode.PKCS7);
        return [.. aes.IV, .. cipher];
    }

    /// <summary>Decrypts IV followed by ciphertext back to UTF-8 text.</summary>
    /// <exception cref="CryptographicException">The data is too short, not whole blocks, or encrypted with another password.</exception>
    public string Decrypt(byte[] ivPlusCipher)
    {
        if (ivPlusCipher.Length < 16)
        {
            throw new CryptographicException("cipher text shorter than one block");
        }
        using var aes = CreateAes();
        var plain = aes.DecryptCbc(ivPlusCipher.AsSpan(16), ivPlusCipher.AsSpan(0, 16), PaddingMode.PKCS7);
        return new UTF8Encoding(false, true).GetString(plain);
    }

    /// <summary>Lowercase hex MD5 of the UTF-8 text.</summary>
    public static string Md5Hex(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Compares two signs without leaking where they differ.</summary>
    public static bool SignEquals(string expected, string? actual) =>
        actual is not null && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(actual.ToLowerInvariant()));

    private Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(_password));
        return aes;
    }
}
