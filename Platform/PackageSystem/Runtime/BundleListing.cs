namespace PackageSystem;

/// <summary>Sets of bundle digests: those of the bundle files in a folder, and membership in any of several sets.</summary>
internal static class BundleListing
{
    /// <summary>The bundle files of <paramref name="folder"/> by the digest in their names (no text per file); empty when there is no such folder.</summary>
    public static HashSet<BundleDigest> DigestsIn(string folder)
    {
        var found = new HashSet<BundleDigest>();
        if (!Directory.Exists(folder))
        {
            return found;
        }

        var entries = new System.IO.Enumeration.FileSystemEnumerable<BundleDigest?>(
            folder,
            (ref System.IO.Enumeration.FileSystemEntry entry) => BundleDigest.TryParseFileName(entry.FileName, out var digest) ? digest : null,
            new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Directory })
        {
            ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry entry) => !entry.IsDirectory,
        };
        foreach (var digest in entries)
        {
            if (digest is { } value)
            {
                found.Add(value);
            }
        }

        return found;
    }

    /// <summary>True when one of <paramref name="sets"/> holds <paramref name="digest"/>.</summary>
    public static bool InAny(HashSet<BundleDigest>?[] sets, BundleDigest digest)
    {
        foreach (var set in sets)
        {
            if (set != null && set.Contains(digest))
            {
                return true;
            }
        }

        return false;
    }
}
