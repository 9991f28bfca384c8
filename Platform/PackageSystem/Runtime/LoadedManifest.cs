namespace PackageSystem;

/// <summary>A manifest with the SHA-256 (lowercase hex) of the file it was read from, which names the version in records.</summary>
internal sealed record LoadedManifest(PackageManifest Manifest, string Digest, byte[] Bytes)
{
    public string Version => Manifest.PackageVersion;

    public static LoadedManifest FromBytes(byte[] bytes, Func<PackageManifest, PackageManifest> check)
        => FromBytes(bytes, DigestOf(bytes), check);

    /// <summary>The manifest of <paramref name="bytes"/>, whose digest <paramref name="digest"/> was taken already.</summary>
    public static LoadedManifest FromBytes(byte[] bytes, string digest, Func<PackageManifest, PackageManifest> check)
        => new(check(ManifestSerializer.Deserialize(bytes)), digest, bytes);

    /// <summary>The SHA-256 (lowercase hex) of a manifest file.</summary>
    public static string DigestOf(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
}
