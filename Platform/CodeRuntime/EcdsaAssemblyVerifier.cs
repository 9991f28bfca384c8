using System.Security.Cryptography;

namespace CodeRuntime;

/// <summary>Verifies assembly signatures (<see cref="AssemblySignature"/>) with the publisher's ECDSA P-256 public key.</summary>
public sealed class EcdsaAssemblyVerifier : IAssemblyVerifier, IDisposable
{
    private readonly ECDsa _key;
    private readonly Lock _lock = new();

    /// <summary>Creates a verifier from a DER-encoded SubjectPublicKeyInfo.</summary>
    /// <exception cref="ArgumentException">The bytes are not an ECDSA P-256 public key.</exception>
    public EcdsaAssemblyVerifier(ReadOnlySpan<byte> subjectPublicKeyInfo)
    {
        _key = ECDsa.Create();
        try
        {
            _key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out var read);
            if (read != subjectPublicKeyInfo.Length)
            {
                throw new ArgumentException("The assembly verification key has trailing bytes after the public key.");
            }
        }
        catch (CryptographicException e)
        {
            _key.Dispose();
            throw new ArgumentException("The assembly verification key is not an ECDSA public key: " + e.Message, e);
        }
        catch
        {
            _key.Dispose();
            throw;
        }

        if (!AssemblySignature.IsOnCurve(_key))
        {
            _key.Dispose();
            throw new ArgumentException("The assembly verification key is not on the P-256 curve.");
        }
    }

    /// <summary>
    /// Creates a verifier from the public key as a settings value holds it: a PEM "PUBLIC KEY" block, or the Base64 of
    /// the DER SubjectPublicKeyInfo on one line.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an ECDSA P-256 public key.</exception>
    public static EcdsaAssemblyVerifier FromPublicKey(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var text = publicKey.Trim();
        if (text.Length == 0)
        {
            throw new ArgumentException("The assembly verification key is empty; set it in the application's settings.");
        }

        byte[] der;
        if (text.StartsWith("-----", StringComparison.Ordinal))
        {
            if (!PemEncoding.TryFind(text, out var fields) || !text[fields.Label].SequenceEqual("PUBLIC KEY"))
            {
                throw new ArgumentException("The assembly verification key is not a PEM \"PUBLIC KEY\" block.");
            }

            der = Convert.FromBase64String(text[fields.Base64Data].ToString());
        }
        else
        {
            try
            {
                der = Convert.FromBase64String(text);
            }
            catch (FormatException e)
            {
                throw new ArgumentException("The assembly verification key is neither PEM nor Base64.", e);
            }
        }

        return new EcdsaAssemblyVerifier(der);
    }

    /// <inheritdoc/>
    public bool IsValid(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, digest);
        return IsValidDigest(name, digest, signature);
    }

    /// <inheritdoc/>
    public VerifiedAssembly Verify(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (signature.IsEmpty)
        {
            throw new AssemblySignatureException(name, $"Assembly {name} has no signature; it is not loaded.");
        }

        // Hash the copy that will be loaded, not the caller's buffer, which could change in between.
        var copy = bytes.ToArray();
        var digest = SHA256.HashData(copy);
        if (!IsValidDigest(name, digest, signature))
        {
            throw new AssemblySignatureException(name, $"Signature of assembly {name} does not verify; it is not loaded.");
        }

        return new VerifiedAssembly(name, copy, digest);
    }

    /// <inheritdoc/>
    public void Dispose() => _key.Dispose();

    private bool IsValidDigest(string name, ReadOnlySpan<byte> digest, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != AssemblySignature.Size)
        {
            return false;
        }

        var data = AssemblySignature.SignedData(name, digest);
        lock (_lock)
        {
            return _key.VerifyData(data, signature, AssemblySignature.HashAlgorithm, AssemblySignature.Format);
        }
    }
}
