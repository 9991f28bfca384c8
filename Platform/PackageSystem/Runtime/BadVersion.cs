namespace PackageSystem;

/// <summary>A version that must not be used again: its manifest digest, its version name and why.</summary>
/// <param name="Version">The version name.</param>
/// <param name="Digest">SHA-256 (lowercase hex) of the version's manifest file.</param>
/// <param name="Reason">What failed.</param>
public sealed record BadVersion(string Version, string Digest, string Reason);
