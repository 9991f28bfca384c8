namespace Tovu.Tools.DevServices;

/// <summary>
/// The one bundle of a version that the damaged server changes: the first by name that the stable version lacks (one an
/// update has to download), else the first of all. It is served with one byte past its header flipped, so its digest
/// no longer matches and every download of it is refused.
/// </summary>
public static class DamagedBundle
{
    /// <summary>The extension of a bundle file.</summary>
    public const string Extension = ".bundle";

    private const string StableFolder = "stable";
    private const int HeaderBytes = 18;

    /// <summary>Whether <paramref name="file"/>, a file under the content folder <paramref name="root"/>, is the damaged bundle of its version.</summary>
    public static bool IsDamaged(string root, string file)
    {
        if (!file.EndsWith(Extension, StringComparison.Ordinal) || Path.GetDirectoryName(file) is not { } folder)
        {
            return false;
        }

        var package = Path.GetFileName(folder);
        var version = Path.GetFileName(Path.GetDirectoryName(folder));
        var stable = Path.Combine(root, StableFolder, package);
        var bundles = Directory.GetFiles(folder, "*" + Extension).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var chosen = version == StableFolder ? null : bundles.FirstOrDefault(b => !File.Exists(Path.Combine(stable, b!)));
        return string.Equals(chosen ?? bundles.FirstOrDefault(), Path.GetFileName(file), StringComparison.Ordinal);
    }

    /// <summary>The bundle's bytes with one byte changed.</summary>
    public static byte[] Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length > 0)
        {
            bytes[Math.Min(HeaderBytes, bytes.Length - 1)] ^= 0xFF;
        }

        return bytes;
    }
}
