namespace Tovu.Core;

/// <summary>
/// JSON passed through an <see cref="IEncryptor"/>: the stored bytes are exactly the ciphertext of the JSON
/// bytes, with no header, length or vector around them.
/// </summary>
public class JsonEncryptSerializer : JsonSerializer
{
    private readonly IEncryptor _encryptor;

    /// <summary>Creates a serializer that encrypts with <paramref name="encryptor"/>.</summary>
    public JsonEncryptSerializer(IEncryptor encryptor)
    {
        ArgumentNullException.ThrowIfNull(encryptor);
        _encryptor = encryptor;
    }

    /// <inheritdoc/>
    public override byte[] Serialize(object? obj)
    {
        return _encryptor.Encrypt(base.Serialize(obj));
    }

    /// <inheritdoc/>
    public override T? Deserialize<T>(byte[] data) where T : default
    {
        return base.Deserialize<T>(_encryptor.Decrypt(data));
    }

    /// <inheritdoc/>
    public override T? Deserialize<T>(ReadOnlySpan<byte> data) where T : default
    {
        return base.Deserialize<T>(_encryptor.Decrypt(data));
    }

    /// <inheritdoc/>
    public override object? Deserialize(Type type, byte[] data)
    {
        return base.Deserialize(type, _encryptor.Decrypt(data));
    }

    /// <inheritdoc/>
    public override object? Deserialize(Type type, ReadOnlySpan<byte> data)
    {
        return base.Deserialize(type, _encryptor.Decrypt(data));
    }
}
