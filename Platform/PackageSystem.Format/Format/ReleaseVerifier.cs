using System.Security.Cryptography;

namespace PackageSystem;

/// <summary>
/// Checks releases with the publisher's ECDSA P-256 public key: the signature, and that a manifest is the one the
/// release vouches for, with exactly the bundles it lists.
/// </summary>
public sealed class ReleaseVerifier : IDisposable
{
    private readonly ECDsa _key;
    private readonly Lock _lock = new();

    private ReleaseVerifier(ECDsa key)
    {
        _key = key;
    }

    /// <summary>
    /// A verifier from the public key as settings hold it: Base64 of the DER SubjectPublicKeyInfo, or a PEM
    /// "PUBLIC KEY" block.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an ECDSA P-256 public key.</exception>
    public static ReleaseVerifier FromPublicKey(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var text = publicKey.Trim();
        if (text.Length == 0)
        {
            throw new ArgumentException("The release verification key is empty.");
        }

        var key = ECDsa.Create();
        try
        {
            if (text.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            }

            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new ArgumentException("The release verification key is not on the P-256 curve.");
            }
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            throw new ArgumentException("The release verification key is not an ECDSA public key: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }

        return new ReleaseVerifier(key);
    }

    /// <summary>True when the publisher signed this release.</summary>
    public bool IsSigned(PackageRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        lock (_lock)
        {
            return _key.VerifyData(release.Payload, release.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }

    /// <summary>
    /// Why <paramref name="release"/> does not vouch for that version's manifest, or null when it does: the signature
    /// verifies, the package and version are the expected ones, the manifest's bytes have the listed digest, and its
    /// bundles are exactly the listed ones.
    /// </summary>
    public string? Check(PackageRelease release, string packageName, string packageVersion, byte[] manifestBytes, PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(manifestBytes);
        ArgumentNullException.ThrowIfNull(manifest);
        if (!IsSigned(release))
        {
            return "the release signature does not verify";
        }

        if (release.PackageName != packageName || release.PackageVersion != packageVersion)
        {
            return $"the release is signed for {release.PackageName} {release.PackageVersion}";
        }

        var manifestFile = PackageFiles.ManifestFile(packageName, packageVersion);
        if (release.DigestOf(ReleaseFile.FileKind, manifestFile) != Convert.ToHexStringLower(SHA256.HashData(manifestBytes)))
        {
            return "the manifest does not match its signed digest";
        }

        var listed = release.Files.Where(f => f.Kind == ReleaseFile.FileKind && f.Name != manifestFile).Select(f => (f.Name, f.Sha256)).ToHashSet();
        var bundles = manifest.Bundles.Select(b => (b.FileName, b.Sha256)).ToHashSet();
        return listed.SetEquals(bundles) ? null : "the manifest's bundles are not the signed ones";
    }

    /// <inheritdoc />
    public void Dispose() => _key.Dispose();
}
