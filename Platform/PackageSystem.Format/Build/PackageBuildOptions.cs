namespace PackageSystem;

/// <summary>What to build: which files become assets of which package version, and where the output goes.</summary>
public sealed class PackageBuildOptions
{
    /// <summary>The package name.</summary>
    public string PackageName { get; set; } = "DefaultPackage";

    /// <summary>The version to build.</summary>
    public string PackageVersion { get; set; } = string.Empty;

    /// <summary>The asset root: locations are paths under it ("Assets/GameRes/UI/Logo.png").</summary>
    public string AssetRoot { get; set; } = string.Empty;

    /// <summary>Folders under the asset root whose files are collected; empty collects the whole root.</summary>
    public List<string> CollectPaths { get; } = new();

    /// <summary>How assets are grouped into bundles.</summary>
    public EPackMode PackMode { get; set; } = EPackMode.Folder;

    /// <summary>The folder that receives the version file, the manifests and the bundles (server layout).</summary>
    public string OutputDirectory { get; set; } = string.Empty;

    /// <summary>
    /// When set, signs the version: its release vouches for the manifest (whose digests bind the bundles) and
    /// <see cref="ReleaseAssemblies"/>; the pointer to it and the root chain are written beside it.
    /// </summary>
    public IReleaseSigner? ReleaseSigner { get; set; }

    /// <summary>Assemblies the release also vouches for: file name and lowercase hex SHA-256 of the plain bytes.</summary>
    public Dictionary<string, string> ReleaseAssemblies { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, the folder of built-in packages (in the application's resources) that also receives this build.</summary>
    public string? BuiltinDirectory { get; set; }
}
