/*
 * Finds the free bytes open to the current user on a directory's drive, or null when that can't be
 * told, which Downloader treats as enough room.
 */
namespace PackageSystem;

/// <summary>The drive's free space as the operating system reports it to this user.</summary>
public sealed class DefaultDiskSpaceProbe : IDiskSpaceProbe
{
    /// <inheritdoc />
    public long? GetFreeBytes(string directory)
    {
        try
        {
            var existing = Path.GetFullPath(directory);
            // The directory may not exist yet, so climb to its nearest existing ancestor:
            // /data/a/b probes /data if only that exists.
            while (!Directory.Exists(existing))
            {
                var parent = Path.GetDirectoryName(existing);
                if (parent == null)
                {
                    return null;
                }

                existing = parent;
            }

            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
