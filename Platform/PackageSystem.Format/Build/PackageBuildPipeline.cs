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
        var manifestBytes = ManifestSerializer.Serialize(manifest);
        CheckManifestSize(manifest, manifestBytes.Length);
        var manifestSha256 = Convert.ToHexStringLower(SHA256.HashData(manifestBytes));
        var signed = options.ReleaseSigner == null ? null : Sign(options, manifest, manifestBytes.Length, manifestSha256);
        var packageDirectory = Path.Combine(Path.GetFullPath(options.OutputDirectory), options.PackageName);
        WritePackage(packageDirectory, manifest, manifestBytes, bundleFiles, signed);
        if (!string.IsNullOrWhiteSpace(options.BuiltinDirectory))
        {
            var builtinRoot = Path.GetFullPath(options.BuiltinDirectory);
            WritePackage(Path.Combine(builtinRoot, options.PackageName), manifest, manifestBytes, bundleFiles, signed);
            WriteBuiltinList(builtinRoot, manifest);
        }

        return new PackageBuildResult(manifest, packageDirectory, warnings, signed?.Release)
        {
            ManifestSize = manifestBytes.Length,
            ManifestSha256 = manifestSha256,
            Pointer = signed?.Pointer,
        };
    }

    /// <summary>The manifest a build of <paramref name="options"/> would write, with the bundle bytes by file name.</summary>
    internal static PackageManifest CreateManifest(PackageBuildOptions options, List<string> warnings, out Dictionary<string, byte[]> bundleFiles)
    {
        var root = Path.GetFullPath(options.AssetRoot);
        var collected = AssetCollector.Collect(root, options.CollectPaths, warnings);
        var groups = collected
            .GroupBy(a => options.PackMode == EPackMode.File ? a.AssetPath : FolderOf(a.AssetPath), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();

        var bundles = new List<BundleInfo>();
        var assets = new List<AssetInfo>();
        bundleFiles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var group in groups)
        {
            var paths = group.SelectMany(a => a.Companions.Prepend(a.AssetPath)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            var bytes = BundleFile.Write(paths.Select(p => (p, ReadAsset(root, p))).ToList());
            var bundle = new BundleInfo(group.Key.Length == 0 ? "(root)" : group.Key, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            bundleFiles[bundle.FileName] = bytes;
            foreach (var asset in group)
            {
                assets.Add(new AssetInfo(asset.AssetPath, asset.Kind, bundles.Count, asset.Companions));
            }

            bundles.Add(bundle);
        }

        return new PackageManifest(options.PackageName, options.PackageVersion, bundles, assets.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList());
    }

    private static SignedRelease Sign(PackageBuildOptions options, PackageManifest manifest, long manifestSize, string manifestSha256)
    {
        var content = new ReleaseContent(manifest.PackageName, manifest.PackageVersion, manifestSize, manifestSha256,
            options.ReleaseAssemblies.Select(a => new ReleaseAssembly(a.Key, a.Value)));
        var signed = options.ReleaseSigner!.SignBuild([content]);
        if (signed.Count != 1)
        {
            throw new PackageFormatException($"The release signer returned {signed.Count} releases for one.");
        }

        CheckLimits(signed[0]);
        return signed[0];
    }

    /// <summary>
    /// Refuses a manifest a client would refuse: over <see cref="ManifestSerializer.MaxManifestSize"/>.
    /// </summary>
    /// <exception cref="PackageFormatException">It is too large; the message names the limit.</exception>
    public static void CheckManifestSize(PackageManifest manifest, long size)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (size > ManifestSerializer.MaxManifestSize)
        {
            throw new PackageFormatException($"The manifest of {manifest.PackageName} {manifest.PackageVersion} has {size} bytes ({manifest.Bundles.Count} bundles, {manifest.Assets.Count} assets); " +
                                             $"a client refuses manifests over {ManifestSerializer.MaxManifestSize} bytes (ManifestSerializer.MaxManifestSize).");
        }
    }

    /// <summary>
    /// Refuses signed files a client would refuse: a release, pointer or root over its size limit, a pointer that does
    /// not name its release, or a root chain that is not numbered 1, 2, ...
    /// </summary>
    /// <exception cref="PackageFormatException">One of them is out of bounds; the message names the limit.</exception>
    public static void CheckLimits(SignedRelease signed)
    {
        ArgumentNullException.ThrowIfNull(signed);
        static void Bound(string what, int size, int max, string limit)
        {
            if (size > max)
            {
                throw new PackageFormatException($"{what} has {size} bytes; a client refuses it over {max} bytes ({limit}).");
            }
        }

        var release = signed.Release.ToBytes();
        Bound($"The release of {signed.Release.PackageName} {signed.Release.PackageVersion}", release.Length, PackageRelease.MaxSize, "PackageRelease.MaxSize");
        Bound($"The pointer of {signed.Pointer.PackageName}", signed.Pointer.ToBytes().Length, PackagePointer.MaxSize, "PackagePointer.MaxSize");
        if (signed.Pointer.CheckRelease(release) is { } mismatch)
        {
            throw new PackageFormatException($"The pointer of {signed.Pointer.PackageName} does not name its release: {mismatch}.");
        }

        for (var i = 0; i < signed.Roots.Count; i++)
        {
            Bound($"Root {signed.Roots[i].Version}", signed.Roots[i].ToBytes().Length, RootDocument.MaxSize, "RootDocument.MaxSize");
            if (signed.Roots[i].Version != i + 1)
            {
                throw new PackageFormatException($"The root chain is not numbered from 1: root {signed.Roots[i].Version} is its number {i + 1}.");
            }
        }
    }

    /// <summary>
    /// Writes what a signed build publishes beside a version's manifest: the root chain, the release, and last the
    /// pointer, so a client that reads the new pointer finds everything it names in place.
    /// </summary>
    public static void WriteSigned(string packageDirectory, SignedRelease signed, bool withPointer = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageDirectory);
        ArgumentNullException.ThrowIfNull(signed);
        CheckLimits(signed);
        Directory.CreateDirectory(packageDirectory);
        foreach (var root in signed.Roots)
        {
            WriteIfChanged(Path.Combine(packageDirectory, root.FileName), root.ToBytes());
        }

        var release = signed.Release;
        WriteIfChanged(Path.Combine(packageDirectory, PackageFiles.ReleaseFile(release.PackageName, release.PackageVersion)), release.ToBytes());
        if (withPointer)
        {
            WriteIfChanged(Path.Combine(packageDirectory, PackageFiles.PointerFile(release.PackageName)), signed.Pointer.ToBytes());
        }
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            WriteAtomically(path, bytes);
        }
    }

    private static string FolderOf(string assetPath)
    {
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

    private static void WritePackage(string directory, PackageManifest manifest, byte[] manifestBytes, Dictionary<string, byte[]> bundleFiles, SignedRelease? signed)
    {
        Directory.CreateDirectory(directory);
        foreach (var (fileName, bytes) in bundleFiles)
        {
            var path = Path.Combine(directory, fileName);
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                WriteAtomically(path, bytes);
            }
        }

        WriteAtomically(Path.Combine(directory, PackageFiles.ManifestFile(manifest.PackageName, manifest.PackageVersion)), manifestBytes);
        WriteAtomically(Path.Combine(directory, PackageFiles.ManifestJsonFile(manifest.PackageName, manifest.PackageVersion)), Encoding.UTF8.GetBytes(ManifestSerializer.ToJson(manifest)));

        // The version file and the pointer go last: a reader that sees the new version finds its manifest and bundles in place.
        WriteAtomically(Path.Combine(directory, PackageFiles.VersionFile(manifest.PackageName)), Encoding.UTF8.GetBytes(manifest.PackageVersion));
        if (signed != null)
        {
            WriteSigned(directory, signed);
        }
    }

    private static void WriteBuiltinList(string builtinRoot, PackageManifest manifest)
    {
        var listPath = Path.Combine(builtinRoot, BuiltinFileList.FileName);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (File.Exists(listPath))
        {
            names.UnionWith(BuiltinFileList.Read(File.ReadAllBytes(listPath)));
        }

        names.UnionWith(manifest.Bundles.Select(b => b.FileName));
        WriteAtomically(listPath, BuiltinFileList.Write(names));
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
