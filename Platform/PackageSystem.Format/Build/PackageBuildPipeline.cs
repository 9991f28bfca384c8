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
        CheckManifestSize(manifest, manifestBytes.Length);
        var manifestSha256 = Convert.ToHexStringLower(SHA256.HashData(manifestBytes));
        var signed = options.ReleaseSigner == null ? null : Sign(options, manifest, manifestBytes.Length, manifestSha256);
        var jsonBytes = ManifestSerializer.ToJsonBytes(manifest);
        WritePackage(packageDirectory, manifest, manifestBytes, jsonBytes, signed);
        if (builtinRoot != null)
        {
            WritePackage(Path.Combine(builtinRoot, options.PackageName), manifest, manifestBytes, jsonBytes, signed);
            WriteBuiltinList(builtinRoot, manifest);
        }

        return new PackageBuildResult(manifest, packageDirectory, warnings, signed?.Release)
        {
            ManifestSize = manifestBytes.Length,
            ManifestSha256 = manifestSha256,
            Pointer = signed?.Pointer,
        };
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
        var next = -1;
        var stopAt = groups.Count;

        // A fixed set of workers, each with one writer (one buffer) for the whole build, taking bundles in order.
        Parallel.For(0, Math.Min(BuildParallelism, groups.Count), _ =>
        {
            using var writer = new BundleFileWriter();
            for (var i = Interlocked.Increment(ref next); i < Volatile.Read(ref stopAt); i = Interlocked.Increment(ref next))
            {
                try
                {
                    var group = groups[i];
                    var paths = group.SelectMany(a => a.Companions.Prepend(a.AssetPath)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
                    bundles[i] = writer.Write(group.Key.Length == 0 ? "(root)" : group.Key, root, paths, packageDirectory, copyDirectory, temp + i + ".tmp");
                }
                catch (Exception e)
                {
                    // Bundles before this one still finish, so the error reported is the first in bundle order, as in
                    // a build one bundle at a time.
                    errors[i] = e;
                    for (var seen = Volatile.Read(ref stopAt); i < seen; seen = Volatile.Read(ref stopAt))
                    {
                        if (Interlocked.CompareExchange(ref stopAt, i, seen) == seen)
                        {
                            break;
                        }
                    }
                }
            }
        });

        var error = errors.FirstOrDefault(e => e != null);
        if (error != null)
        {
            ExceptionDispatchInfo.Capture(error).Throw();
        }

        return new PackageManifest(options.PackageName, options.PackageVersion, bundles, assets);
    }

    /// <summary>How many bundles are written at once: reading, hashing and writing overlap across them.</summary>
    private static int BuildParallelism => Math.Clamp(Environment.ProcessorCount, 1, 8);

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
        // "UI/Icons/a.png" gives "UI/Icons", and "a.png" gives an empty string.
        var slash = assetPath.LastIndexOf('/');
        return slash < 0 ? string.Empty : assetPath[..slash];
    }

    private static void WritePackage(string directory, PackageManifest manifest, byte[] manifestBytes, byte[] jsonBytes, SignedRelease? signed)
    {
        WriteAtomically(Path.Combine(directory, PackageFiles.ManifestFile(manifest.PackageName, manifest.PackageVersion)), manifestBytes);
        WriteAtomically(Path.Combine(directory, PackageFiles.ManifestJsonFile(manifest.PackageName, manifest.PackageVersion)), jsonBytes);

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
            // Names from earlier builds and other packages stay in the list, since they share the
            // built-in root. The set drops duplicates and keeps the order stable.
            names.UnionWith(BuiltinFileList.Read(File.ReadAllBytes(listPath)));
        }

        names.UnionWith(manifest.Bundles.Select(b => b.FileName));
        WriteAtomically(listPath, BuiltinFileList.Write(names));
    }

    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        WriteNew(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the new file <paramref name="path"/>, replacing one that is there. Made new,
    /// not emptied: on ext4 a file cut to nothing is written out to the disk when it is closed (so that a crash does
    /// not leave it empty), which makes every such write wait for the disk.
    /// </summary>
    internal static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(path);
            file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }

        using (file)
        {
            RandomAccess.Write(file, bytes, 0);
        }
    }
}
