namespace PackageSystem;

/// <summary>A manifest fetched from a server, before the package accepts it (see <see cref="IManifestValidator"/>).</summary>
/// <param name="PackageName">The package.</param>
/// <param name="Server">The server that answered.</param>
/// <param name="Manifest">The parsed manifest (checksum, package name and version already checked).</param>
/// <param name="Bytes">The manifest file as received.</param>
/// <param name="ActiveManifest">The package's active manifest, or null when it has none.</param>
public sealed record ManifestCandidate(string PackageName, string Server, PackageManifest Manifest, byte[] Bytes, PackageManifest? ActiveManifest);
