using System.IO.Compression;

namespace Tovu.Core;

/// <summary>ZIP archives (PKWARE's format, Deflate) of one byte array, as the log upload sends them.</summary>
public static class ZipUtils
{
    /// <summary>
    /// A ZIP archive holding <paramref name="inputBytes"/> as one entry named <paramref name="entryName"/>, compressed
    /// at the smallest size, dated now on <see cref="TimeUtils.TimeProvider"/>'s local clock.
    /// </summary>
    public static byte[] CompressByteArray(byte[] inputBytes, string entryName)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, true))
        {
            var entry = archive.CreateEntry(entryName, CompressionLevel.SmallestSize);
            entry.LastWriteTime = TimeUtils.TimeProvider.GetLocalNow();
            using var entryStream = entry.Open();
            entryStream.Write(inputBytes, 0, inputBytes.Length);
        }

        return output.ToArray();
    }

    /// <summary><see cref="CompressByteArray"/> on a worker thread.</summary>
    public static Task<byte[]> CompressByteArrayAsync(byte[] inputBytes, string entryName)
    {
        return Task.Run(() => CompressByteArray(inputBytes, entryName));
    }

    /// <summary>The content of the archive's first entry, or null when it has none.</summary>
    public static byte[]? DecompressByteArray(byte[] zipBytes)
    {
        using var input = new MemoryStream(zipBytes, false);
        using var archive = new ZipArchive(input, ZipArchiveMode.Read);
        if (archive.Entries.Count == 0)
        {
            return null;
        }

        using var entryStream = archive.Entries[0].Open();
        using var output = new MemoryStream();
        entryStream.CopyTo(output);
        return output.ToArray();
    }
}
