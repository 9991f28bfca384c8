namespace PackageSystem;

/// <summary>One bundle of a manifest: a file named by its digest that holds the files of some assets.</summary>
public sealed class BundleInfo
{
    private string? _sha256;
    private string? _fileName;

    /// <summary>Creates a bundle entry.</summary>
    public BundleInfo(string name, long size, string sha256)
    {
        Name = name;
        Size = size;
        _sha256 = sha256;
        Digest = BundleDigest.FromText(sha256);
    }

    // A manifest's bundle: its texts are made when first asked for, so that reading 50,000 bundles makes no text per digest.
    internal BundleInfo(string name, long size, ReadOnlySpan<byte> sha256)
    {
        Name = name;
        Size = size;
        Digest = new BundleDigest(sha256);
    }

    /// <summary>The bundle's name in the build (the folder its assets came from).</summary>
    public string Name { get; }

    /// <summary>Size of the whole file in bytes, leading bytes included.</summary>
    public long Size { get; }

    /// <summary>Lowercase hex SHA-256 of the whole file.</summary>
    public string Sha256 => _sha256 ??= Digest.ToHex();

    /// <summary>The file name on the server and in the cache: the digest with ".bundle".</summary>
    public string FileName => _fileName ??= Sha256 + PackageFiles.BundleExtension;

    /// <summary>The digest as numbers, for sets of bundles.</summary>
    internal BundleDigest Digest { get; }
}
