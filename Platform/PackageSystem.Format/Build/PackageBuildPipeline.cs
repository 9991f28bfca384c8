using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;

namespace PackageSystem;

/// <summary>
/// Builds one version of a package: collects the assets, packs them into bundles named by their digest, and writes
/// the manifest (binary and JSON) and the version file into the output folder, under a folder named after the package.
/// Bundles are content-addressed, so versions built into the same folder share unchanged bundles. Bundles stream from
/// the asset files to their place, so the memory a build needs does not grow with the size of the content.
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
        var packageDirectory = Path.Combine(Path.GetFullPath(options.OutputDirectory), options.PackageName);
        var builtinRoot = string.IsNullOrWhiteSpace(options.BuiltinDirectory) ? null : Path.GetFullPath(options.BuiltinDirectory);
        var manifest = CreateManifest(options, warnings, packageDirectory, builtinRoot == null ? null : Path.Combine(builtinRoot, options.PackageName));
        var manifestBytes = ManifestSerializer.Serialize(manifest);
        var release = options.ReleaseSigner == null ? null : Sign(options, manifest, manifestBytes);
        WritePackage(packageDirectory, manifest, manifestBytes, release);
        if (builtinRoot != null)
        {
            WritePackage(Path.Combine(builtinRoot, options.PackageName), manifest, manifestBytes, release);
            WriteBuiltinList(builtinRoot, manifest);
        }

        return new PackageBuildResult(manifest, packageDirectory, warnings, release);
    }

    /// <summary>
    /// Collects the assets of <paramref name="options"/>, writes their bundles into <paramref name="packageDirectory"/>
    /// (and <paramref name="copyDirectory"/> when set) and returns the manifest that lists them. Bundles are written
    /// as they are made, several at once; the manifest comes out the same whatever the order they finish in.
    /// </summary>
    internal static PackageManifest CreateManifest(PackageBuildOptions options, List<string> warnings, string packageDirectory, string? copyDirectory)
    {
        var root = Path.GetFullPath(options.AssetRoot);
        var collected = AssetCollector.Collect(root, options.CollectPaths, warnings);
        var groups = collected
            .GroupBy(a => options.PackMode == EPackMode.File ? a.AssetPath : FolderOf(a.AssetPath), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();

        var assets = new List<AssetInfo>();
        for (var i = 0; i < groups.Count; i++)
        {
            assets.AddRange(groups[i].Select(asset => new AssetInfo(asset.AssetPath, asset.Kind, i, asset.Companions)));
        }

        assets.Sort((a, b) => string.CompareOrdinal(a.AssetPath, b.AssetPath));

        // Refuses clashing locations before a single bundle is written.
        _ = new PackageManifest(options.PackageName, options.PackageVersion, groups.Select(g => new BundleInfo(g.Key, 0, string.Empty)).ToList(), assets);

        Directory.CreateDirectory(packageDirectory);
        if (copyDirectory != null)
        {
            Directory.CreateDirectory(copyDirectory);
        }

        var bundles = new BundleInfo[groups.Count];
        var errors = new Exception?[groups.Count];
        var temp = $".build-{Environment.ProcessId}-{Guid.NewGuid():N}-";
        Parallel.For(0, groups.Count, new ParallelOptions { MaxDegreeOfParallelism = BuildParallelism }, () => new BundleFileWriter(), (i, loop, writer) =>
        {
            try
            {
                var group = groups[i];
                var paths = group.SelectMany(a => a.Companions.Prepend(a.AssetPath)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
                bundles[i] = writer.Write(group.Key.Length == 0 ? "(root)" : group.Key, root, paths, packageDirectory, copyDirectory, temp + i + ".tmp");
            }
            catch (Exception e)
            {
                // Bundles before this one still finish, so the error reported is the first in bundle order, as in a
                // build one bundle at a time.
                errors[i] = e;
                loop.Break();
            }

            return writer;
        }, writer => writer.Dispose());

        var error = errors.FirstOrDefault(e => e != null);
        if (error != null)
        {
            ExceptionDispatchInfo.Capture(error).Throw();
        }

        return new PackageManifest(options.PackageName, options.PackageVersion, bundles, assets);
    }

    /// <summary>How many bundles are written at once: reading, hashing and writing overlap across them.</summary>
    private static int BuildParallelism => Math.Clamp(Environment.ProcessorCount, 1, 8);

    private static PackageRelease Sign(PackageBuildOptions options, PackageManifest manifest, byte[] manifestBytes)
    {
        var files = new List<ReleaseFile>
        {
            new(ReleaseFile.FileKind, PackageFiles.ManifestFile(manifest.PackageName, manifest.PackageVersion), Convert.ToHexStringLower(SHA256.HashData(manifestBytes))),
        };
        files.AddRange(manifest.Bundles.DistinctBy(b => b.FileName).Select(b => new ReleaseFile(ReleaseFile.FileKind, b.FileName, b.Sha256)));
        files.AddRange(options.ReleaseAssemblies.Select(a => new ReleaseFile(ReleaseFile.AssemblyKind, a.Key, a.Value)));
        return options.ReleaseSigner!.Sign(manifest.PackageName, manifest.PackageVersion, files);
    }

    private static string FolderOf(string assetPath)
    {
        var slash = assetPath.LastIndexOf('/');
        return slash < 0 ? string.Empty : assetPath[..slash];
    }

    private static void WritePackage(string directory, PackageManifest manifest, byte[] manifestBytes, PackageRelease? release)
    {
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
            names.UnionWith(BuiltinFileList.Read(File.ReadAllBytes(listPath)));
        }

        names.UnionWith(manifest.Bundles.Select(b => b.FileName));
        WriteAtomically(listPath, BuiltinFileList.Write(names));
    }

    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
