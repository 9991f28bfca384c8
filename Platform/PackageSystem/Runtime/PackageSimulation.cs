namespace PackageSystem;

/// <summary>
/// The development build for <see cref="EPlayMode.EditorSimulate"/>: collects a project's assets like a real build
/// (same kinds, same locations, same duplicate check) but packs nothing; the package then reads the files in place.
/// </summary>
public static class PackageSimulation
{
    private const string RootFileExtension = ".root";

    /// <summary>Builds the simulation manifest of <paramref name="packageName"/> and returns its path.</summary>
    /// <param name="packageName">The package.</param>
    /// <param name="assetRoot">The asset root (locations are paths under it).</param>
    /// <param name="collectPaths">Folders under the root to collect; none collects the whole root.</param>
    /// <param name="outputDirectory">Where the manifest goes; null uses a folder in the system's temp folder.</param>
    /// <exception cref="PackageFormatException">The assets cannot be collected or two share a location.</exception>
    public static string Build(string packageName, string assetRoot, IReadOnlyCollection<string>? collectPaths = null, string? outputDirectory = null)
    {
        PackageFiles.CheckName(packageName, "package name");
        var root = Path.GetFullPath(assetRoot);
        var warnings = new List<string>();
        var assets = AssetCollector.Collect(root, collectPaths ?? Array.Empty<string>(), warnings);
        var manifest = new PackageManifest(
            packageName,
            "Simulate",
            new[] { new BundleInfo("(simulation)", 0, new string('0', 64)) },
            assets.Select(a => new AssetInfo(a.AssetPath, a.Kind, 0, a.Companions)).ToList());

        var directory = outputDirectory ?? Path.Combine(Path.GetTempPath(), "PackageSimulation", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(root)))[..16]);
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, PackageFiles.ManifestFile(packageName, manifest.PackageVersion));
        PackageBuildPipeline.WriteAtomically(path, ManifestSerializer.Serialize(manifest));
        PackageBuildPipeline.WriteAtomically(path + RootFileExtension, System.Text.Encoding.UTF8.GetBytes(root));
        return path;
    }

    /// <summary>The asset root a simulation manifest was built from.</summary>
    internal static string ReadAssetRoot(string manifestPath)
    {
        var file = manifestPath + RootFileExtension;
        var root = File.Exists(file) ? File.ReadAllText(file).Trim() : throw new PackageFormatException($"'{manifestPath}' is not a simulation manifest.");
        return Directory.Exists(root) ? root : throw new PackageFormatException($"The asset folder '{root}' of the simulation is gone.");
    }
}
