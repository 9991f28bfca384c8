namespace PackageSystem;

/// <summary>What a killed write of ours leaves behind: the fixed-name "*.tmp" files of the atomic writes, removed at start.</summary>
internal static class LeftoverFiles
{
    /// <summary>
    /// Deletes the temporary files beside a package's version record and among its cached manifests
    /// ("versions.json.tmp", "builtin.stamp.tmp", "NAME.manifest.tmp", ...).
    /// </summary>
    public static void RemoveFromCache(string cache) => RemoveIn(cache, PackageManifestReader.ManifestFolder(cache));

    /// <summary>Deletes the "*.tmp" files in <paramref name="folders"/> (those that exist).</summary>
    public static void RemoveIn(params string[] folders)
    {
        foreach (var folder in folders.Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                File.Delete(file);
            }
        }
    }
}
