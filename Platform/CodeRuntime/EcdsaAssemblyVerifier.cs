using System.Security.Cryptography;
using Signing;

namespace CodeRuntime;

/// <summary>
/// Verifies assemblies (<see cref="AssemblySignature"/>) with a role's ECDSA P-256 keys and threshold: the
/// signatures, and, when it knows the release's assembly lines, that the assembly is listed under its name with its
/// digest. Every assembly it passes carries its own file's name (an image named otherwise is refused), so one image
/// cannot stand in for another.
/// </summary>
public sealed class EcdsaAssemblyVerifier : IAssemblyVerifier
{
    private readonly TrustRole _role;
    private readonly IReadOnlyDictionary<string, string>? _released;

    /// <summary>A verifier over a role (the release role of the trusted root) and, when given, the release's assembly lines.</summary>
    /// <param name="role">The keys whose signatures count and how many must have signed.</param>
    /// <param name="releasedAssemblies">File name to lowercase hex SHA-256 of the plain bytes; null checks signatures only.</param>
    public EcdsaAssemblyVerifier(TrustRole role, IReadOnlyDictionary<string, string>? releasedAssemblies = null)
    {
        _role = role ?? throw new ArgumentNullException(nameof(role));
        _released = releasedAssemblies;
    }

    /// <summary>A verifier of one key, threshold one, from a DER-encoded SubjectPublicKeyInfo.</summary>
    /// <exception cref="ArgumentException">The bytes are not an ECDSA P-256 public key.</exception>
    public EcdsaAssemblyVerifier(ReadOnlySpan<byte> subjectPublicKeyInfo)
        : this(new TrustRole("assembly", [TrustKey.FromSubjectPublicKeyInfo(subjectPublicKeyInfo, "The assembly verification key")], 1))
    {
    }

    /// <summary>The role whose signatures count.</summary>
    public TrustRole Role => _role;

    /// <summary>
    /// A verifier of one key, threshold one, from the key as a settings value holds it: a PEM "PUBLIC KEY" block, or
    /// the Base64 of the DER SubjectPublicKeyInfo on one line.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not an ECDSA P-256 public key.</exception>
    public static EcdsaAssemblyVerifier FromPublicKey(string publicKey)
        => new(new TrustRole("assembly", [TrustKey.Parse(publicKey, "The assembly verification key")], 1));

    /// <inheritdoc/>
    public bool IsValid(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Refusal(name, SHA256.HashData(bytes), signature) == null;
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
        if (Refusal(name, digest, signature) is { } reason)
        {
            throw new AssemblySignatureException(name, reason);
        }

        // An image under another assembly's file name would run that assembly's part twice or in its place.
        var own = AssemblyImage.TryReadName(copy);
        var expected = AssemblySignature.AssemblyNameFor(name);
        if (own != null && own != expected)
        {
            throw new AssemblySignatureException(name, $"Assembly {name} is the assembly '{own}' inside; an assembly must carry its file's name ({expected ?? "a .dll file"}); it is not loaded.");
        }

        return new VerifiedAssembly(name, copy, digest);
    }

    private string? Refusal(string name, byte[] digest, ReadOnlySpan<byte> signature)
    {
        IReadOnlyList<DocumentSignature> signatures;
        try
        {
            signatures = AssemblySignature.ReadFile(signature.ToArray());
        }
        catch (FormatException e)
        {
            return $"Signature of assembly {name} does not verify ({e.Message}); it is not loaded.";
        }

        if (_role.Check(AssemblySignature.SignedData(name, digest), signatures) is { } reason)
        {
            return $"Signature of assembly {name} does not verify ({reason}); it is not loaded.";
        }

        if (_released != null)
        {
            if (!_released.TryGetValue(name, out var listed))
            {
                return $"Assembly {name} is not in the active release; it is not loaded.";
            }

            if (listed != Convert.ToHexStringLower(digest))
            {
                return $"Assembly {name} is not the one the active release names (digest {Convert.ToHexStringLower(digest)}, release {listed}); it is not loaded.";
            }
        }

        return null;
    }
}
