using System.Security.Cryptography;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// DES in CBC mode with PKCS #7 padding, with a key and vector fixed for the object's life. Output equals
/// other DES-CBC tools' output for the same key and vector. Key and vector are checked by the first
/// <see cref="Encrypt(ReadOnlySpan{byte})"/> or <see cref="Decrypt(ReadOnlySpan{byte})"/>, which raise
/// <see cref="CryptographicException"/> for a bad size or a weak key. Not for use by two threads at once.
/// </summary>
public class DesEncryptor : IEncryptor
{
    private readonly DES _des;
    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>
    /// The default key, 8 ASCII letters or digits. It is configuration, never a literal of the code: the
    /// application sets it from its settings at start; it is empty until then.
    /// </summary>
    public static string DefaultKey { get; set; } = string.Empty;

    /// <summary>The default initialisation vector, configured like <see cref="DefaultKey"/>.</summary>
    public static string DefaultIv { get; set; } = string.Empty;

    /// <summary>Creates an encryptor from the UTF-8 bytes of <paramref name="key"/> and <paramref name="iv"/>.</summary>
    public DesEncryptor(string key, string iv)
        : this(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv))
    {
    }

    /// <summary>Creates an encryptor from raw key and vector bytes (kept as given).</summary>
    public DesEncryptor(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        _key = key;
        _iv = iv;
        _des = DES.Create();
    }

    /// <inheritdoc/>
    public byte[] Encrypt(byte[]? data) => Encrypt(new ReadOnlySpan<byte>(data));

    /// <inheritdoc/>
    public byte[] Encrypt(ReadOnlySpan<byte> data)
    {
        Prepare();
        return _des.EncryptCbc(data, _iv, PaddingMode.PKCS7);
    }

    /// <inheritdoc/>
    public byte[] Decrypt(byte[]? data) => Decrypt(new ReadOnlySpan<byte>(data));

    /// <inheritdoc/>
    public byte[] Decrypt(ReadOnlySpan<byte> data)
    {
        Prepare();
        return _des.DecryptCbc(data, _iv, PaddingMode.PKCS7);
    }

    // The setters validate size and weak keys, so bad settings surface here; a wrong key size comes back as
    // an argument error from the platform and is reported as the cryptographic error it is for our callers.
    private void Prepare()
    {
        try
        {
            _des.Key = _key;
        }
        catch (ArgumentException e)
        {
            throw new CryptographicException(e.Message, e);
        }
        _des.IV = _iv;
    }
}
