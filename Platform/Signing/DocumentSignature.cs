using System.Security.Cryptography;

namespace Signing;

/// <summary>
/// One signature of a signed document or file: the id of the key that made it and the 64 bytes r‖s of ECDSA P-256
/// over SHA-256. Written as the line "signature &lt;key id&gt; &lt;Base64&gt;".
/// </summary>
public sealed record DocumentSignature(string KeyId, byte[] Signature)
{
    /// <summary>What a signature line starts with.</summary>
    public const string LinePrefix = "signature ";

    /// <summary>Signs <paramref name="payload"/> with a private key.</summary>
    public static DocumentSignature Sign(ECDsa privateKey, ReadOnlySpan<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return new DocumentSignature(TrustKey.IdOf(privateKey), privateKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>The signature's line, without its line feed.</summary>
    public string ToLine() => LinePrefix + KeyId + " " + Convert.ToBase64String(Signature);

    /// <summary>Reads one signature line (without its line feed); only the form <see cref="ToLine"/> writes.</summary>
    /// <exception cref="FormatException">The line is not a signature line.</exception>
    public static DocumentSignature ParseLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0] + " " != LinePrefix || !SignedText.IsDigest(parts[1]))
        {
            throw new FormatException("a signature line is 'signature <key id> <Base64>'");
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(parts[2]);
        }
        catch (FormatException)
        {
            throw new FormatException($"the signature of key {parts[1]} is not Base64");
        }

        if (signature.Length != TrustKey.SignatureSize || Convert.ToBase64String(signature) != parts[2])
        {
            throw new FormatException($"the signature of key {parts[1]} is not {TrustKey.SignatureSize} bytes in canonical Base64");
        }

        return new DocumentSignature(parts[1], signature);
    }
}
