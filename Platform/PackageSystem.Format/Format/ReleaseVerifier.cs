using System.Security.Cryptography;
using Signing;

namespace PackageSystem;

/// <summary>
/// Checks releases with the release role of a trusted root: the threshold of signatures, the package and version,
/// and that a manifest's bytes are the ones the release names (size and SHA-256). The bundles are bound through the
/// manifest, which carries each bundle's digest.
/// </summary>
public sealed class ReleaseVerifier
{
    /// <summary>A verifier over the release role (keys and threshold) of a trusted root.</summary>
    public ReleaseVerifier(TrustRole role)
    {
        Role = role ?? throw new ArgumentNullException(nameof(role));
    }

    /// <summary>The role whose signatures count.</summary>
    public TrustRole Role { get; }

    /// <summary>True when a threshold of the role's keys signed this release.</summary>
    public bool IsSigned(PackageRelease release)
    {
        ArgumentNullException.ThrowIfNull(release);
        return Role.Check(release.Payload, release.Signatures) == null;
    }

    /// <summary>Why <paramref name="release"/> is not the signed release of that package version, or null when it is.</summary>
    public string? Check(PackageRelease release, string packageName, string packageVersion)
    {
        ArgumentNullException.ThrowIfNull(release);
        if (Role.Check(release.Payload, release.Signatures) is { } reason)
        {
            return "the release signature does not verify: " + reason;
        }

        return release.PackageName != packageName || release.PackageVersion != packageVersion
            ? $"the release is signed for {release.PackageName} {release.PackageVersion}"
            : null;
    }

    /// <summary>Why <paramref name="manifestBytes"/> are not the manifest the release names, or null when they are.</summary>
    public static string? CheckManifest(PackageRelease release, ReadOnlySpan<byte> manifestBytes)
    {
        ArgumentNullException.ThrowIfNull(release);
        return manifestBytes.Length == release.Content.ManifestSize ? CheckManifest(release, manifestBytes.Length, Convert.ToHexStringLower(SHA256.HashData(manifestBytes))) : Mismatch;
    }

    /// <summary>
    /// Why a manifest of <paramref name="size"/> bytes whose SHA-256 (lowercase hex) is <paramref name="sha256"/> is not
    /// the one the release names, or null when it is: for a manifest whose digest is known already.
    /// </summary>
    public static string? CheckManifest(PackageRelease release, long size, string sha256)
    {
        ArgumentNullException.ThrowIfNull(release);
        return size == release.Content.ManifestSize && sha256 == release.Content.ManifestSha256 ? null : Mismatch;
    }

    private const string Mismatch = "the manifest does not match its signed digest";
}
