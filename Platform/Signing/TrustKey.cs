using System.Formats.Asn1;
using System.Security.Cryptography;

namespace Signing;

/// <summary>
/// A public verification key: ECDSA over P-256, kept as its DER SubjectPublicKeyInfo, named by its key id (the
/// lowercase hex SHA-256 of that DER). The one parser of keys from settings, documents and files: it refuses private
/// keys, trailing bytes and every curve but P-256 with one line each, before the platform's crypto library sees them.
/// </summary>
public sealed class TrustKey
{
    /// <summary>Size of a signature: r‖s of 32 bytes each.</summary>
    public const int SignatureSize = 64;

    private const string EcPublicKeyOid = "1.2.840.10045.2.1";
    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly ECDsa _key;
    private readonly Lock _lock = new();

    private TrustKey(byte[] der, ECDsa key)
    {
        SubjectPublicKeyInfo = der;
        Id = IdOf(der);
        _key = key;
    }

    /// <summary>Lowercase hex SHA-256 of <see cref="SubjectPublicKeyInfo"/>.</summary>
    public string Id { get; }

    /// <summary>The DER SubjectPublicKeyInfo.</summary>
    public byte[] SubjectPublicKeyInfo { get; }

    /// <summary>The key as settings hold it: Base64 of the DER SubjectPublicKeyInfo.</summary>
    public string ToBase64() => Convert.ToBase64String(SubjectPublicKeyInfo);

    /// <summary>The key id of a DER SubjectPublicKeyInfo.</summary>
    public static string IdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) => Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo));

    /// <summary>The key id of an ECDSA key (public or private): the id of its public half.</summary>
    public static string IdOf(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return IdOf(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// Reads a key as settings and files hold it: a PEM "PUBLIC KEY" block, or the Base64 of the DER
    /// SubjectPublicKeyInfo on one line (surrounding white space is ignored).
    /// </summary>
    /// <param name="text">The key.</param>
    /// <param name="what">What the key is, to start the message ("The verification key", "AssemblyPublicKey").</param>
    /// <exception cref="ArgumentException">It is not a P-256 public key; the message says why in one line.</exception>
    public static TrustKey Parse(string text, string what = "The verification key")
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
        {
            throw new ArgumentException($"{what} is empty.");
        }

        byte[] der;
        if (trimmed.StartsWith("-----", StringComparison.Ordinal))
        {
            if (!PemEncoding.TryFind(trimmed, out var fields))
            {
                throw new ArgumentException($"{what} is not a whole PEM block.");
            }

            var label = trimmed[fields.Label];
            if (label.Contains("PRIVATE", StringComparison.Ordinal))
            {
                throw new ArgumentException($"{what} is a private key; give its public half only.");
            }

            if (!label.SequenceEqual("PUBLIC KEY"))
            {
                throw new ArgumentException($"{what} is a PEM \"{label}\" block, not a \"PUBLIC KEY\".");
            }

            if (trimmed[fields.Location.End..].Trim().Length > 0)
            {
                throw new ArgumentException($"{what} has text after its PEM block.");
            }

            der = Convert.FromBase64String(trimmed[fields.Base64Data].ToString());
        }
        else
        {
            try
            {
                der = Convert.FromBase64String(trimmed);
            }
            catch (FormatException)
            {
                throw new ArgumentException($"{what} is neither a PEM block nor Base64.");
            }
        }

        return FromSubjectPublicKeyInfo(der, what);
    }

    /// <summary>A key from its DER SubjectPublicKeyInfo.</summary>
    /// <exception cref="ArgumentException">It is not a P-256 public key; the message says why in one line.</exception>
    public static TrustKey FromSubjectPublicKeyInfo(ReadOnlySpan<byte> der, string what = "The verification key")
    {
        var copy = der.ToArray();
        byte[] point;
        try
        {
            var reader = new AsnReader(copy, AsnEncodingRules.DER);
            var outer = reader.ReadSequence();
            if (reader.HasData)
            {
                throw new ArgumentException($"{what} has trailing bytes after the key.");
            }

            // PKCS #8 and SEC 1 private keys both start with a version number; a public key starts with its algorithm.
            if (outer.PeekTag().HasSameClassAndValue(Asn1Tag.Integer))
            {
                throw new ArgumentException($"{what} is a private key; give its public half only.");
            }

            var algorithm = outer.ReadSequence();
            if (algorithm.ReadObjectIdentifier() != EcPublicKeyOid)
            {
                throw new ArgumentException($"{what} is not an ECDSA key.");
            }

            if (!algorithm.HasData || !algorithm.PeekTag().HasSameClassAndValue(Asn1Tag.ObjectIdentifier) || algorithm.ReadObjectIdentifier() != P256Oid || algorithm.HasData)
            {
                throw new ArgumentException($"{what} is not on the P-256 curve (only named P-256 keys are accepted).");
            }

            point = outer.ReadBitString(out var unused);
            if (unused != 0 || outer.HasData)
            {
                throw new ArgumentException($"{what} is not a public key (SubjectPublicKeyInfo).");
            }
        }
        catch (AsnContentException)
        {
            throw new ArgumentException($"{what} is not a public key (SubjectPublicKeyInfo).");
        }

        // Uncompressed point only: 0x04, X, Y.
        if (point.Length != 65 || point[0] != 4)
        {
            throw new ArgumentException($"{what} is not an uncompressed P-256 point.");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportParameters(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, Q = new ECPoint { X = point[1..33], Y = point[33..] } });
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            key.Dispose();
            throw new ArgumentException($"{what} is not a point on the P-256 curve.");
        }

        return new TrustKey(copy, key);
    }

    /// <summary>Whether <paramref name="signature"/> (r‖s) is this key's ECDSA signature of SHA-256 of <paramref name="data"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureSize)
        {
            return false;
        }

        lock (_lock)
        {
            return _key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Id;
}
