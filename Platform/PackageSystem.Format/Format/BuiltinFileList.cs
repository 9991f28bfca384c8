using System.Text;

namespace PackageSystem;

/// <summary>
/// The list of package files built into the application: a 32-bit little-endian count, then each file name as
/// 7-bit length-prefixed UTF-8. The build writes it as the built-in resource <see cref="ResourcePath"/>.
/// </summary>
public static class BuiltinFileList
{
    /// <summary>The built-in resource path of the list (a text asset, file "Packages/BuiltinFiles.bytes").</summary>
    public const string ResourcePath = "Packages/BuiltinFiles";

    /// <summary>The file name of the list inside the built-in resources.</summary>
    public const string FileName = "BuiltinFiles.bytes";

    /// <summary>Writes the list.</summary>
    public static byte[] Write(IEnumerable<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        var names = fileNames.ToList();
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false));
        writer.Write(names.Count);
        foreach (var name in names)
        {
            writer.Write(name);
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads the list.</summary>
    /// <exception cref="PackageFormatException">The bytes are truncated or malformed.</exception>
    public static IReadOnlyList<string> Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var reader = new BinaryReader(new MemoryStream(data), new UTF8Encoding(false, true));
            var count = reader.ReadInt32();
            if (count < 0 || count > data.Length)
            {
                throw new PackageFormatException($"The built-in file list claims {count} files in {data.Length} bytes.");
            }

            var names = new List<string>(count);
            for (var i = 0; i < count; i++)
            {
                names.Add(ManifestSerializer.ReadString(reader));
            }

            return names;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException)
        {
            throw new PackageFormatException("The built-in file list is truncated or malformed.", e);
        }
    }
}
