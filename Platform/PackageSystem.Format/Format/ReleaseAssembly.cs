namespace PackageSystem;

/// <summary>An assembly a release vouches for: its file name and the lowercase hex SHA-256 of its plain (decrypted) bytes.</summary>
/// <param name="Name">The file name ("Hotfix.dll").</param>
/// <param name="Sha256">Lowercase hex SHA-256 of the plain bytes.</param>
public sealed record ReleaseAssembly(string Name, string Sha256);
