namespace PackageSystem;

/// <summary>Tells how many bytes are free on the drive of a folder (replaceable in tests).</summary>
public interface IDiskSpaceProbe
{
    /// <summary>Free bytes for the folder <paramref name="directory"/> (which may not exist yet); null when unknown.</summary>
    long? GetFreeBytes(string directory);
}
