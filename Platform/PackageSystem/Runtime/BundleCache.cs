namespace PackageSystem;

/// <summary>
/// The bundle files of a host-mode package's cache: whole bundles in "bundles/" under their digest names, partial
/// downloads in "temp/" as "&lt;file&gt;.part". Where each file lives, which are there, and their removal (what may go is
/// the version transaction's to decide). Safe to use from any thread.
/// </summary>
internal sealed class BundleCache
{
    private const string PartSuffix = ".part";

    private readonly string _bundleFolder;
    private readonly string _tempFolder;

    public BundleCache(string directory)
    {
        Directory = directory;
        _bundleFolder = Path.Combine(directory, "bundles");
        _tempFolder = Path.Combine(directory, "temp");
    }

    /// <summary>The package's cache folder.</summary>
    public string Directory { get; }

    /// <summary>Where <paramref name="bundle"/> lies once it is in the cache.</summary>
    public string PathOf(BundleInfo bundle) => Path.Join(_bundleFolder, bundle.FileName);

    /// <summary>Where a download of <paramref name="bundle"/> keeps what it received so far.</summary>
    public string PartPathOf(BundleInfo bundle) => Path.Join(_tempFolder, bundle.FileName + PartSuffix);

    /// <summary>True when the cache holds <paramref name="bundle"/> at its size (one look at the file).</summary>
    public bool Has(BundleInfo bundle, out string path)
    {
        path = PathOf(bundle);
        var info = new FileInfo(path);
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>The digests of the bundle files in the cache, from one listing of its folder.</summary>
    public HashSet<BundleDigest> Digests() => BundleListing.DigestsIn(_bundleFolder);

    /// <summary>Makes the bundle and temp folders (once per download, not once per file).</summary>
    public void CreateFolders()
    {
        System.IO.Directory.CreateDirectory(_bundleFolder);
        System.IO.Directory.CreateDirectory(_tempFolder);
    }

    /// <summary>The partial files in the temp folder: the bundle file name each belongs to, and its length.</summary>
    public Dictionary<string, long> PartialFiles()
    {
        var parts = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!System.IO.Directory.Exists(_tempFolder))
        {
            return parts;
        }

        foreach (var part in new DirectoryInfo(_tempFolder).EnumerateFiles("*" + PartSuffix))
        {
            parts[part.Name[..^PartSuffix.Length]] = part.Length;
        }

        return parts;
    }

    /// <summary>Deletes the cached copy of <paramref name="bundle"/>; false when there was none.</summary>
    public bool Delete(BundleInfo bundle)
    {
        var path = PathOf(bundle);
        if (!File.Exists(path))
        {
            return false;
        }

        File.Delete(path);
        return true;
    }

    /// <summary>Deletes the cached bundles and partial files that are not those of a bundle in <paramref name="keep"/>; returns how many went.</summary>
    public int DeleteAllExcept(IEnumerable<BundleInfo> keep)
    {
        var used = keep.SelectMany(b => new[] { b.FileName, b.FileName + PartSuffix }).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var directory in new[] { _bundleFolder, _tempFolder })
        {
            if (!System.IO.Directory.Exists(directory))
            {
                continue;
            }

            foreach (var file in System.IO.Directory.EnumerateFiles(directory))
            {
                if (!used.Contains(Path.GetFileName(file)))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }

        return removed;
    }

    /// <summary>
    /// Deletes the files of the temp folder that are not the partial file of a bundle in one of the sets
    /// <paramref name="keepOf"/> gives (asked only when there are files); returns how many went.
    /// </summary>
    public int DeletePartialFilesExcept(Func<HashSet<BundleDigest>?[]> keepOf)
    {
        if (!System.IO.Directory.Exists(_tempFolder))
        {
            return 0;
        }

        HashSet<BundleDigest>?[]? keep = null;
        var removed = 0;
        foreach (var file in System.IO.Directory.EnumerateFiles(_tempFolder))
        {
            var name = Path.GetFileName(file.AsSpan());
            if (!(name.EndsWith(PartSuffix, StringComparison.Ordinal) && BundleDigest.TryParseFileName(name[..^PartSuffix.Length], out var digest) && BundleListing.InAny(keep ??= keepOf(), digest)))
            {
                File.Delete(file);
                removed++;
            }
        }

        return removed;
    }
}
