using System.Text;

namespace PackageSystem;

/// <summary>
/// A bundle file: <see cref="DataOffset"/> leading bytes, then the bundle proper: "TVB1", the number of files, per file
/// its path, offset and length, then the files' bytes. Offsets count from the end of the index.
/// </summary>
public static class BundleFile
{
    /// <summary>The bytes before the bundle proper that every bundle file carries.</summary>
    public const int DataOffset = 18;

    private static readonly byte[] Magic = "TVB1"u8.ToArray();

    // Fills the leading bytes; readers skip them whatever they hold.
    private static readonly byte[] Prefix = "TovuPackageBundle\u0001"u8.ToArray();

    /// <summary>Writes a bundle of <paramref name="files"/> (path, bytes) in the given order.</summary>
    public static byte[] Write(IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var index = Index(files.Select(f => (f.Path, (long)f.Bytes.Length)).ToList());
        var bytes = new byte[index.Length + files.Sum(f => (long)f.Bytes.Length)];
        index.CopyTo(bytes, 0);
        var at = index.Length;
        foreach (var (_, data) in files)
        {
            data.CopyTo(bytes, at);
            at += data.Length;
        }

        return bytes;
    }

    /// <summary>
    /// Everything of a bundle file before the files' bytes: the leading bytes, "TVB1" and the index of
    /// <paramref name="files"/> (path, length) in the given order. The files' bytes follow it back to back.
    /// </summary>
    internal static byte[] Index(IReadOnlyList<(string Path, long Length)> files)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false));
        writer.Write(Prefix);
        writer.Write(Magic);
        writer.Write(files.Count);
        long offset = 0;
        foreach (var (path, length) in files)
        {
            writer.Write(path);
            writer.Write(offset);
            writer.Write(length);
            offset += length;
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads the files named in <paramref name="paths"/> out of a bundle file.</summary>
    /// <param name="filePath">The bundle file.</param>
    /// <param name="dataOffset">Where the bundle proper starts in the file.</param>
    /// <param name="bufferSize">Read buffer size.</param>
    /// <param name="paths">The files wanted.</param>
    /// <exception cref="PackageFormatException">The bundle is malformed or lacks a wanted file.</exception>
    public static Dictionary<string, byte[]> ReadFiles(string filePath, long dataOffset, int bufferSize, IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, Math.Max(bufferSize, 1));
        if (dataOffset < 0 || dataOffset > stream.Length)
        {
            throw new PackageFormatException($"Bundle '{Path.GetFileName(filePath)}' is shorter than its data offset {dataOffset}.");
        }

        stream.Position = dataOffset;
        using var reader = new BinaryReader(stream, new UTF8Encoding(false, true));
        var index = ReadIndex(reader, filePath);
        var dataStart = stream.Position;
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!index.TryGetValue(path, out var entry))
            {
                throw new PackageFormatException($"Bundle '{Path.GetFileName(filePath)}' has no file '{path}'.");
            }

            if (entry.Offset < 0 || entry.Length < 0 || entry.Length > int.MaxValue || dataStart + entry.Offset + entry.Length > stream.Length)
            {
                throw new PackageFormatException($"Bundle '{Path.GetFileName(filePath)}': file '{path}' lies outside the bundle.");
            }

            stream.Position = dataStart + entry.Offset;
            result[path] = reader.ReadBytes((int)entry.Length);
        }

        return result;
    }

    private static Dictionary<string, (long Offset, long Length)> ReadIndex(BinaryReader reader, string filePath)
    {
        try
        {
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual(Magic))
            {
                throw new PackageFormatException($"'{Path.GetFileName(filePath)}' is not a bundle (or its data offset is wrong).");
            }

            var count = reader.ReadInt32();
            if (count < 0 || (long)count * 17 > reader.BaseStream.Length - reader.BaseStream.Position)
            {
                throw new PackageFormatException($"Bundle '{Path.GetFileName(filePath)}' claims {count} files.");
            }

            var index = new Dictionary<string, (long, long)>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var path = ManifestSerializer.ReadString(reader);
                index[path] = (reader.ReadInt64(), reader.ReadInt64());
            }

            return index;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException)
        {
            throw new PackageFormatException($"Bundle '{Path.GetFileName(filePath)}' is truncated or malformed.", e);
        }
    }
}
