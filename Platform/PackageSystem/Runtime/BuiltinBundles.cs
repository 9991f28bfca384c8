namespace PackageSystem;

/// <summary>
/// The bundle files built into the application, in the package's built-in folder: those the
/// <see cref="IBuiltinQueryServices"/> counts as built in (every file there without one). The folder does not change
/// while the application runs, so it is looked at once. Safe to use from any thread.
/// </summary>
/// <param name="directory">The package's built-in folder; null when the application ships none.</param>
/// <param name="query">Which files are built in; null counts every file of the folder.</param>
/// <param name="packageName">The package, for the query.</param>
internal sealed class BuiltinBundles(string? directory, IBuiltinQueryServices? query, string packageName)
{
    private readonly string? _directory = directory;
    private readonly IBuiltinQueryServices? _query = query;
    private readonly string _packageName = packageName;
    private HashSet<BundleDigest>? _listed;
    private int _folder; // 0: not looked at yet, 1: there, 2: not there

    /// <summary>Where <paramref name="bundle"/> lies among the built-in files, at its size; null when it is not built in.</summary>
    public string? PathOf(BundleInfo bundle)
    {
        // A folder that is not there is not asked again.
        if (Volatile.Read(ref _folder) == 0)
        {
            Volatile.Write(ref _folder, _directory != null && Directory.Exists(_directory) ? 1 : 2);
        }

        if (_directory == null || _folder == 2 || (_query != null && !_query.QueryBuiltinFile(_packageName, bundle.FileName)))
        {
            return null;
        }

        var path = Path.Combine(_directory, bundle.FileName);
        var info = new FileInfo(path);
        return info.Exists && info.Length == bundle.Size ? path : null;
    }

    /// <summary>True when <paramref name="bundle"/> is built in, by one listing of the folder (made at the first call, then kept) rather than a look at its file.</summary>
    public bool Lists(BundleInfo bundle)
    {
        if (_directory == null)
        {
            return false;
        }

        var listed = _listed ??= BundleListing.DigestsIn(_directory);
        return listed.Contains(bundle.Digest) && (_query == null || _query.QueryBuiltinFile(_packageName, bundle.FileName));
    }
}
