namespace Tovu.Core;

/// <summary>A symmetric cipher over whole byte blocks; every operation returns a new array.</summary>
public interface IEncryptor
{
    /// <summary>Encrypts the whole array; an absent array counts as empty.</summary>
    byte[] Encrypt(byte[]? data);

    /// <summary>Encrypts a byte range.</summary>
    byte[] Encrypt(ReadOnlySpan<byte> data);

    /// <summary>Decrypts the whole array; an absent array counts as empty.</summary>
    byte[] Decrypt(byte[]? data);

    /// <summary>Decrypts a byte range.</summary>
    byte[] Decrypt(ReadOnlySpan<byte> data);
}
