namespace PackageSystem;

/// <summary>What a build produced.</summary>
public sealed class PackageBuildResult
{
    /// <summary>Creates the result.</summary>
    public PackageBuildResult(PackageManifest manifest, string packageDirectory, IReadOnlyList<string> warnings, PackageRelease? release = null)
    {
        Release = release;
        Manifest = manifest;
        PackageDirectory = packageDirectory;
        Warnings = warnings;
    }

    /// <summary>The manifest of the built version.</summary>
    public PackageManifest Manifest { get; }

    /// <summary>The signed release, when the build was signed.</summary>
    public PackageRelease? Release { get; }

    /// <summary>The signed pointer to the release, when the build was signed.</summary>
    public PackagePointer? Pointer { get; init; }

    /// <summary>Size of the manifest file in bytes.</summary>
    public long ManifestSize { get; init; }

    /// <summary>Lowercase hex SHA-256 of the manifest file.</summary>
    public string ManifestSha256 { get; init; } = string.Empty;

    /// <summary>The folder holding the package's files (output folder / package name).</summary>
    public string PackageDirectory { get; }

    /// <summary>Files that were left out, with the reason.</summary>
    public IReadOnlyList<string> Warnings { get; }
}
