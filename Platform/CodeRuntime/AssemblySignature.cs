using System.Security.Cryptography;
using System.Text;
using Signing;

namespace CodeRuntime;

/// <summary>
/// The signature format shared by the build tool and the runtime. Each signature is ECDSA over the NIST P-256 curve of
/// <see cref="SignedData"/>: the assembly's file name and the SHA-256 digest of its plain bytes (after decryption, for
/// encrypted assemblies), as the 64 bytes r‖s. The name is signed too, so a signed assembly served under another
/// assembly's name does not verify. The signatures travel detached, in their own file beside the assembly: "Hotfix.dll"
/// is signed by "Hotfix.dll.sig", so the package assets are "Hotfix.dll.bytes" and "Hotfix.dll.sig.bytes". That file is
/// text: the line "tovu-assembly-signature 1", then one line "signature &lt;key id&gt; &lt;Base64&gt;" per key, sorted
/// by key id; a threshold of the release role's keys must have signed.
/// </summary>
public static class AssemblySignature
{
    /// <summary>What the signature file's name adds to the assembly's file name.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The size of one signature in bytes.</summary>
    public const int Size = TrustKey.SignatureSize;

    /// <summary>Largest signature file accepted (bytes).</summary>
    public const int MaxFileSize = 16 * 1024;

    private const string Header = "tovu-assembly-signature 1";

    /// <summary>The digest that is signed.</summary>
    public static HashAlgorithmName HashAlgorithm => HashAlgorithmName.SHA256;

    /// <summary>The encoding of a signature.</summary>
    public const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>The curve of the signing keys.</summary>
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

        return Encoding.UTF8.GetBytes("tovu-assembly 1\n" + assemblyFileName + "\n" + Convert.ToHexStringLower(sha256) + "\n");
    }

    /// <summary>The signature file holding <paramref name="signatures"/>.</summary>
    public static byte[] WriteFile(IEnumerable<DocumentSignature> signatures)
        => Encoding.UTF8.GetBytes(SignedText.Join(Header + "\n", signatures));

    /// <summary>The signatures of a signature file; only the form <see cref="WriteFile"/> writes.</summary>
    /// <exception cref="FormatException">The bytes are not a signature file.</exception>
    public static IReadOnlyList<DocumentSignature> ReadFile(byte[] data)
    {
        var (lines, signatures) = SignedText.Split(data, MaxFileSize, Header, "assembly signature file");
        if (lines.Count != 1)
        {
            throw new FormatException("an assembly signature file holds signature lines only");
        }

        return WriteFile(signatures).AsSpan().SequenceEqual(data) ? signatures : throw new FormatException("the assembly signature file is not in its canonical form");
    }

    /// <summary>Whether <paramref name="key"/> is a key on <see cref="Curve"/>.</summary>
    public static bool IsOnCurve(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.KeySize == 256 && key.ExportParameters(false).Curve.Oid?.Value == Curve.Oid.Value;
    }

    /// <summary>
    /// The assembly name a file must carry: its file name without ".dll" ("Hotfix.dll" must be the assembly "Hotfix").
    /// Null when the file name does not end in ".dll".
    /// </summary>
    public static string? AssemblyNameFor(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return fileName.Length > 4 && fileName.EndsWith(".dll", StringComparison.Ordinal) ? fileName[..^4] : null;
    }
}
