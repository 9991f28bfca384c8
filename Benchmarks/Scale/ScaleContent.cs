using PackageSystem;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Benchmarks.Scale;

/// <summary>
/// One content set of the scale benchmark: <see cref="Count"/> incompressible assets of equal size, one bundle each,
/// built as version 1 and as version 2 (every hundredth asset changed, same size) into one server folder, signed
/// with a key made for the run. The inputs are left as version 2's.
/// </summary>
internal sealed class ScaleContent
{
    private ScaleContent(string folder, int count, long bundleBytes)
    {
        Folder = folder;
        Count = count;
        BundleBytes = bundleBytes;
    }

    public string Folder { get; }

    public int Count { get; }

    public long BundleBytes { get; }

    public string Label => $"{Megabytes(Count * BundleBytes)} in {Count:N0}";

    public string Project => Path.Combine(Folder, "project");

    public string Server => Path.Combine(Folder, "server");

    public string PackageFolder => Path.Combine(Server, ScaleChild.PackageName);

    /// <summary>The publisher's public key; null when the release is over what a client accepts, so clients run unchecked.</summary>
    public string? PublicKey { get; private set; }

    public IReadOnlyList<BundleInfo> Version1 { get; private set; } = Array.Empty<BundleInfo>();

    /// <summary>Bundles of version 2 that version 1 lacks.</summary>
    public IReadOnlyList<BundleInfo> Changed { get; private set; } = Array.Empty<BundleInfo>();

    public static ScaleContent Create(string folder, int count, long bundleBytes)
    {
        var content = new ScaleContent(folder, count, bundleBytes);
        var buffer = new byte[bundleBytes];
        for (var i = 0; i < count; i++)
        {
            new Random(i).NextBytes(buffer);
            var path = content.AssetPath(i);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
        }

        // A keys folder of the three roles; the client trusts its root key and walks to its root 1 on the server.
        var folderKeys = KeysFolder.At(Path.Combine(folder, "keys"));
        folderKeys.Init(1, TimeProvider.System);
        using var keys = folderKeys.OpenForBuild();
        var signer = new SignatureStore(keys, folderKeys.SignatureStorePath);
        var first = content.Build("1", signer);
        content.KeepPointer("1");
        for (var i = 0; i < count; i += 100)
        {
            new Random(-1 - i).NextBytes(buffer);
            File.WriteAllBytes(content.AssetPath(i), buffer);
        }

        var second = content.Build("2", signer);
        content.KeepPointer("2");
        var held = first.Manifest.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        content.Version1 = first.Manifest.Bundles;
        content.Changed = second.Manifest.Bundles.Where(b => !held.Contains(b.FileName)).ToList();
        var releaseSize = new FileInfo(Path.Combine(content.PackageFolder, PackageFiles.ReleaseFile(ScaleChild.PackageName, "1"))).Length;
        content.PublicKey = releaseSize <= PackageRelease.MaxSize ? folderKeys.RootKeyText() : null;
        return content;
    }

    public static string Megabytes(long bytes) => bytes >= 1_000_000_000 ? $"{bytes / 1e9:0.#} GB" : $"{bytes / 1e6:0.#} MB";

    /// <summary>Makes <paramref name="version"/> the one the server publishes: its version file and, when signed, its pointer.</summary>
    public void Publish(string version)
    {
        File.WriteAllText(Path.Combine(PackageFolder, PackageFiles.VersionFile(ScaleChild.PackageName)), version);
        var kept = Path.Combine(Folder, "pointer-" + version);
        if (File.Exists(kept))
        {
            File.Copy(kept, Path.Combine(PackageFolder, PackageFiles.PointerFile(ScaleChild.PackageName)), overwrite: true);
        }
    }

    /// <summary>The files an update from version 1 to 2 fetches: the version file (and pointer), the manifest, the release, the changed bundles.</summary>
    public IEnumerable<string> UpdateFiles()
        => new[] { PackageFiles.VersionFile(ScaleChild.PackageName), PackageFiles.PointerFile(ScaleChild.PackageName), PackageFiles.ManifestFile(ScaleChild.PackageName, "2"), PackageFiles.ReleaseFile(ScaleChild.PackageName, "2") }
            .Where(f => File.Exists(Path.Combine(PackageFolder, f)))
            .Concat(Changed.Select(b => b.FileName));

    // A signed build writes one pointer per package, naming its newest release: each version's is kept to publish it again.
    private void KeepPointer(string version)
    {
        var pointer = Path.Combine(PackageFolder, PackageFiles.PointerFile(ScaleChild.PackageName));
        if (File.Exists(pointer))
        {
            File.Copy(pointer, Path.Combine(Folder, "pointer-" + version), overwrite: true);
        }
    }

    private string AssetPath(int i) => Path.Combine(Project, "Assets", "GameRes", $"d{i / 1000:000}", $"b{i:000000}.bytes");

    private PackageBuildResult Build(string version, IReleaseSigner signer)
    {
        var options = new PackageBuildOptions
        {
            PackageName = ScaleChild.PackageName,
            PackageVersion = version,
            AssetRoot = Project,
            OutputDirectory = Server,
            PackMode = EPackMode.File,
            ReleaseSigner = signer,
        };
        options.CollectPaths.Add("Assets/GameRes");
        return PackageBuildPipeline.Build(options);
    }
}
