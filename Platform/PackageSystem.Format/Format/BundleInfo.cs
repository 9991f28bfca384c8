namespace PackageSystem;

/// <summary>One bundle of a manifest: a file named by its digest that holds the files of some assets.</summary>
public sealed class BundleInfo
{
    /// <summary>Creates a bundle entry.</summary>
    public BundleInfo(string name, long size, string sha256)
    {
        Name = name;
        Size = size;
        Sha256 = sha256;
        FileName = sha256 + PackageFiles.BundleExtension;
    }

    /// <summary>The bundle's name in the build (the folder its assets came from).</summary>
    public string Name { get; }

    /// <summary>Size of the whole file in bytes, leading bytes included.</summary>
    public long Size { get; }

    /// <summary>Lowercase hex SHA-256 of the whole file.</summary>
    public string Sha256 { get; }

    /// <summary>The file name on the server and in the cache: the digest with ".bundle".</summary>
    public string FileName { get; }
}
