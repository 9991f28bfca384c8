using System.Security.Cryptography;

namespace CodeRuntime;

/// <summary>
/// The signature format shared by the build tool and the runtime. A signature is ECDSA over the NIST P-256 curve of
/// <see cref="SignedData"/>: the assembly's file name and the SHA-256 digest of its plain bytes (after decryption, for
/// encrypted assemblies), written as the 64 bytes r‖s (IEEE P1363). The name is signed too, so a signed assembly served
/// under another assembly's name does not verify. It travels detached, in its own file beside the assembly: "Hotfix.dll" is signed by "Hotfix.dll.sig",
/// so the package assets are "Hotfix.dll.bytes" and "Hotfix.dll.sig.bytes", and the assembly files themselves keep
/// their plain or encrypted form untouched.
/// </summary>
public static class AssemblySignature
{
    /// <summary>What the signature file's name adds to the assembly's file name.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The size of a signature in bytes.</summary>
    public const int Size = 64;

    /// <summary>The digest that is signed.</summary>
    public static HashAlgorithmName HashAlgorithm => HashAlgorithmName.SHA256;

    /// <summary>The encoding of the signature.</summary>
    public const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>The curve of the signing key.</summary>
    public static ECCurve Curve => ECCurve.NamedCurves.nistP256;

    /// <summary>The signature file's name for an assembly file name: "Hotfix.dll" gives "Hotfix.dll.sig".</summary>
    public static string FileNameFor(string assemblyFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assemblyFileName);
        return assemblyFileName + FileSuffix;
    }

    /// <summary>
    /// What is signed for an assembly: "tovu-assembly 1", the file name and the hex SHA-256 of the plain bytes, one a
    /// line, in UTF-8.
    /// </summary>
    public static byte[] SignedData(string assemblyFileName, ReadOnlySpan<byte> sha256)
    {
        ArgumentException.ThrowIfNullOrEmpty(assemblyFileName);
        if (sha256.Length != SHA256.HashSizeInBytes)
        {
            throw new ArgumentException("A SHA-256 digest has 32 bytes.", nameof(sha256));
        }

        return System.Text.Encoding.UTF8.GetBytes("tovu-assembly 1\n" + assemblyFileName + "\n" + Convert.ToHexStringLower(sha256) + "\n");
    }

    /// <summary>Whether <paramref name="key"/> is a key on <see cref="Curve"/>.</summary>
    public static bool IsOnCurve(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.KeySize == 256 && key.ExportParameters(false).Curve.Oid?.Value == Curve.Oid.Value;
    }
}
