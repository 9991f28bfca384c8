/*
 * Turns collected asset files into a package folder that readers can pick up. Build checks the
 * options, has CreateManifest group and pack the assets in memory, serializes the manifest, signs
 * it if a signer is set, and only then lets WritePackage touch the disk. A collecting, reading or
 * signing failure therefore leaves the output folder as it was. The same bytes can go to a second,
 * built-in folder, whose file list is then extended.
 */
using System.Security.Cryptography;
using System.Text;

namespace PackageSystem;

/// <summary>
/// Builds one version of a package: collects the assets, packs them into bundles named by their digest, and writes
/// the manifest (binary and JSON) and the version file into the output folder, under a folder named after the package.
/// Bundles are content-addressed, so versions built into the same folder share unchanged bundles.
/// </summary>
public static class PackageBuildPipeline
{
    /// <summary>Runs the build.</summary>
    /// <exception cref="PackageFormatException">Bad options, two assets sharing a location, or unreadable assets.</exception>
    public static PackageBuildResult Build(PackageBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        PackageFiles.CheckName(options.PackageName, "package name");
        PackageFiles.CheckName(options.PackageVersion, "version");
        if (string.IsNullOrWhiteSpace(options.OutputDirectory))
        {
            throw new PackageFormatException("No output folder given.");
        }

        var warnings = new List<string>();
        var manifest = CreateManifest(options, warnings, out var bundleFiles);
        // Serialized once, because the release holds the digest of these exact bytes and the same
        // array is written to both folders.
        var manifestBytes = ManifestSerializer.Serialize(manifest);
        var release = options.ReleaseSigner == null ? null : Sign(options, manifest, manifestBytes);
        var packageDirectory = Path.Combine(Path.GetFullPath(options.OutputDirectory), options.PackageName);
        WritePackage(packageDirectory, manifest, manifestBytes, bundleFiles, release);
        if (!string.IsNullOrWhiteSpace(options.BuiltinDirectory))
        {
            var builtinRoot = Path.GetFullPath(options.BuiltinDirectory);
            WritePackage(Path.Combine(builtinRoot, options.PackageName), manifest, manifestBytes, bundleFiles, release);
            // Runs after the bundles are written, so the list does not name a file before it is in
            // place.
            WriteBuiltinList(builtinRoot, manifest);
        }

        return new PackageBuildResult(manifest, packageDirectory, warnings, release);
    }

    /// <summary>The manifest a build of <paramref name="options"/> would write, with the bundle bytes by file name.</summary>
    internal static PackageManifest CreateManifest(PackageBuildOptions options, List<string> warnings, out Dictionary<string, byte[]> bundleFiles)
    {
        var root = Path.GetFullPath(options.AssetRoot);
        var collected = AssetCollector.Collect(root, options.CollectPaths, warnings);
        // The key decides the bundle: "UI/Logo.png" goes to "UI" in Folder mode and to
        // "UI/Logo.png" in File mode. Ordinal sorting fixes the bundle order whatever order the
        // files were collected in.
        var groups = collected
            .GroupBy(a => options.PackMode == EPackMode.File ? a.AssetPath : FolderOf(a.AssetPath), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();

        var bundles = new List<BundleInfo>();
        var assets = new List<AssetInfo>();
        bundleFiles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            // Companions travel in the bundle of their asset, even when they lie in another
            // folder. Distinct keeps a path named twice in the group from being packed twice, and
            // sorting keeps the bytes, and so the digest, equal for equal contents.
            var paths = group.SelectMany(a => a.Companions.Prepend(a.AssetPath)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            var bytes = BundleFile.Write(paths.Select(p => (p, ReadAsset(root, p))).ToList());
            // An empty key comes from Folder mode, for assets directly in the asset root.
            var bundle = new BundleInfo(group.Key.Length == 0 ? "(root)" : group.Key, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            bundleFiles[bundle.FileName] = bytes;
            foreach (var asset in group)
            {
                // The bundle is added after this loop, so bundles.Count is the index it is about
                // to take: 0 for the first group, 1 for the second.
                assets.Add(new AssetInfo(asset.AssetPath, asset.Kind, bundles.Count, asset.Companions));
            }

            bundles.Add(bundle);
        }

        // Only the assets are reordered here; reordering the bundles would break the indexes
        // stored above.
        return new PackageManifest(options.PackageName, options.PackageVersion, bundles, assets.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList());
    }

    private static PackageRelease Sign(PackageBuildOptions options, PackageManifest manifest, byte[] manifestBytes)
    {
        var files = new List<ReleaseFile>
        {
            new(ReleaseFile.FileKind, PackageFiles.ManifestFile(manifest.PackageName, manifest.PackageVersion), Convert.ToHexStringLower(SHA256.HashData(manifestBytes))),
        };
        // Bundles with equal bytes share one file name, so each file is listed once.
        files.AddRange(manifest.Bundles.DistinctBy(b => b.FileName).Select(b => new ReleaseFile(ReleaseFile.FileKind, b.FileName, b.Sha256)));
        files.AddRange(options.ReleaseAssemblies.Select(a => new ReleaseFile(ReleaseFile.AssemblyKind, a.Key, a.Value)));
        // Build calls this method only when a signer is set, which the null-forgiving operator
        // relies on.
        return options.ReleaseSigner!.Sign(manifest.PackageName, manifest.PackageVersion, files);
    }

    private static string FolderOf(string assetPath)
    {
        // "UI/Icons/a.png" gives "UI/Icons", and "a.png" gives an empty string.
        var slash = assetPath.LastIndexOf('/');
        return slash < 0 ? string.Empty : assetPath[..slash];
    }

    private static byte[] ReadAsset(string root, string path)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(root, path));
        }
        catch (IOException e)
        {
            throw new PackageFormatException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    private static void WritePackage(string directory, PackageManifest manifest, byte[] manifestBytes, Dictionary<string, byte[]> bundleFiles, PackageRelease? release)
    {
        Directory.CreateDirectory(directory);
        foreach (var (fileName, bytes) in bundleFiles)
        {
            var path = Path.Combine(directory, fileName);
            // The name is the digest of the contents, so a file already there with the same length
            // is kept. One of another length is replaced.
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                WriteAtomically(path, bytes);
            }
        }

        WriteAtomically(Path.Combine(directory, PackageFiles.ManifestFile(manifest.PackageName, manifest.PackageVersion)), manifestBytes);
        if (release != null)
        {
            WriteAtomically(Path.Combine(directory, PackageFiles.ReleaseFile(manifest.PackageName, manifest.PackageVersion)), release.ToBytes());
        }

        WriteAtomically(Path.Combine(directory, PackageFiles.ManifestJsonFile(manifest.PackageName, manifest.PackageVersion)), Encoding.UTF8.GetBytes(ManifestSerializer.ToJson(manifest)));

        // The version file goes last: a reader that sees the new version finds its manifest and bundles in place.
        WriteAtomically(Path.Combine(directory, PackageFiles.VersionFile(manifest.PackageName)), Encoding.UTF8.GetBytes(manifest.PackageVersion));
    }

    private static void WriteBuiltinList(string builtinRoot, PackageManifest manifest)
    {
        var listPath = Path.Combine(builtinRoot, BuiltinFileList.FileName);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (File.Exists(listPath))
        {
            // Names from earlier builds and other packages stay in the list, since they share the
            // built-in root. The set drops duplicates and keeps the order stable.
            names.UnionWith(BuiltinFileList.Read(File.ReadAllBytes(listPath)));
        }

        names.UnionWith(manifest.Bundles.Select(b => b.FileName));
        WriteAtomically(listPath, BuiltinFileList.Write(names));
    }

    /// <summary>
    /// Writes next to the target and then renames, so a reader of the path does not meet a
    /// half-written file. The temporary file stays in the target's folder to keep the move on one
    /// volume, and a leftover from an interrupted run is overwritten.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
