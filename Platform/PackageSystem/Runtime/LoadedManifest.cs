namespace PackageSystem;

/// <summary>A manifest with the SHA-256 (lowercase hex) of the file it was read from, which names the version in records.</summary>
internal sealed record LoadedManifest(PackageManifest Manifest, string Digest, byte[] Bytes)
{
    public string Version => Manifest.PackageVersion;

    public static LoadedManifest FromBytes(byte[] bytes, Func<PackageManifest, PackageManifest> check)
        => new(check(ManifestSerializer.Deserialize(bytes)), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), bytes);
}
