namespace PackageSystem;

/// <summary>One file a release vouches for: its name and the lowercase hex SHA-256 of its bytes.</summary>
/// <param name="Kind">"file" for a published file (manifest, bundle), "assembly" for an assembly's plain bytes.</param>
/// <param name="Name">The file name ("DefaultPackage_1.0.0.manifest", "&lt;sha256&gt;.bundle", "Hotfix.dll").</param>
/// <param name="Sha256">Lowercase hex SHA-256.</param>
public sealed record ReleaseFile(string Kind, string Name, string Sha256)
{
    /// <summary>The kind of a published file of the package.</summary>
    public const string FileKind = "file";

    /// <summary>The kind of an assembly, digested over its plain (decrypted) bytes.</summary>
    public const string AssemblyKind = "assembly";
}
