using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PackageSystem;

/// <summary>
/// The manifest's binary form: "TVPM", a format number, the package name and version, the bundles, the assets, then
/// the SHA-256 of everything before it. Strings are 7-bit length-prefixed UTF-8, integers little-endian. Manifests come
/// from servers, so every count and length is checked against the bytes that are actually there.
/// </summary>
public static class ManifestSerializer
{
    /// <summary>Largest manifest accepted (bytes).</summary>
    public const int MaxManifestSize = 64 * 1024 * 1024;

    private const int FormatVersion = 1;
    private const int MaxPathLength = 1024;
    private static readonly byte[] Magic = "TVPM"u8.ToArray();

    /// <summary>Writes the binary form.</summary>
    public static byte[] Serialize(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(manifest.PackageName);
            writer.Write(manifest.PackageVersion);
            writer.Write(manifest.Bundles.Count);
            foreach (var bundle in manifest.Bundles)
            {
                writer.Write(bundle.Name);
                writer.Write(bundle.Size);
                writer.Write(Convert.FromHexString(bundle.Sha256));
            }

            writer.Write(manifest.Assets.Count);
            foreach (var asset in manifest.Assets)
            {
                writer.Write(asset.AssetPath);
                writer.Write((byte)asset.Kind);
                writer.Write(asset.BundleIndex);
                writer.Write(asset.Companions.Count);
                foreach (var companion in asset.Companions)
                {
                    writer.Write(companion);
                }
            }
        }

        var length = (int)stream.Length;
        var bytes = new byte[length + 32];
        stream.GetBuffer().AsSpan(0, length).CopyTo(bytes);
        SHA256.HashData(bytes.AsSpan(0, length), bytes.AsSpan(length));
        return bytes;
    }

    /// <summary>Reads the binary form.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a whole, intact manifest.</exception>
    public static PackageManifest Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < Magic.Length + 4 + 32 || data.Length > MaxManifestSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new PackageFormatException("Not a package manifest.");
        }

        var body = data.AsSpan(0, data.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - 32)))
        {
            throw new PackageFormatException("The package manifest is damaged: its checksum does not match.");
        }

        try
        {
            using var reader = new BinaryReader(new MemoryStream(data, 4, body.Length - 4), new UTF8Encoding(false, true));
            var format = reader.ReadInt32();
            if (format != FormatVersion)
            {
                throw new PackageFormatException($"Unsupported manifest format {format}.");
            }

            var name = ReadString(reader);
            var version = ReadString(reader);
            var bundleCount = ReadCount(reader, 1 + 8 + 32);
            var bundles = new List<BundleInfo>(bundleCount);
            for (var i = 0; i < bundleCount; i++)
            {
                var bundleName = ReadString(reader);
                var size = reader.ReadInt64();
                if (size < 0)
                {
                    throw new PackageFormatException($"Bundle '{bundleName}' has a negative size.");
                }

                bundles.Add(new BundleInfo(bundleName, size, Convert.ToHexStringLower(reader.ReadBytes(32))));
            }

            var assetCount = ReadCount(reader, 1 + 1 + 4 + 4);
            var assets = new List<AssetInfo>(assetCount);
            for (var i = 0; i < assetCount; i++)
            {
                var path = ReadString(reader);
                var kind = reader.ReadByte();
                if (!Enum.IsDefined(typeof(EAssetKind), (int)kind))
                {
                    throw new PackageFormatException($"Asset '{path}' has an unknown kind {kind}.");
                }

                var bundleIndex = reader.ReadInt32();
                var companionCount = ReadCount(reader, 1);
                var companions = new List<string>(companionCount);
                for (var c = 0; c < companionCount; c++)
                {
                    companions.Add(ReadString(reader));
                }

                assets.Add(new AssetInfo(path, (EAssetKind)kind, bundleIndex, companions));
            }

            if (reader.BaseStream.Position != reader.BaseStream.Length)
            {
                throw new PackageFormatException("The package manifest has bytes after its end.");
            }

            return new PackageManifest(name, version, bundles, assets);
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or IOException or FormatException)
        {
            throw new PackageFormatException("The package manifest is truncated or malformed: " + e.Message, e);
        }
    }

    /// <summary>The JSON rendering, for people reading a build.</summary>
    public static string ToJson(PackageManifest manifest) => Encoding.UTF8.GetString(ToJsonBytes(manifest));

    /// <summary>The JSON rendering as UTF-8 (no byte order mark): what a build writes beside the manifest.</summary>
    public static byte[] ToJsonBytes(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);

        // Written straight out rather than through a document tree: a manifest of 100,000 bundles renders in one pass.
        var output = new ArrayBufferWriter<byte>(64 * 1024);
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("package", manifest.PackageName);
            json.WriteString("version", manifest.PackageVersion);
            json.WriteStartArray("bundles");
            foreach (var bundle in manifest.Bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", bundle.Name);
                json.WriteString("file", bundle.FileName);
                json.WriteNumber("size", bundle.Size);
                json.WriteString("sha256", bundle.Sha256);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var asset in manifest.Assets)
            {
                json.WriteStartObject();
                json.WriteString("path", asset.AssetPath);
                json.WriteString("kind", asset.Kind.ToString());
                json.WriteString("bundle", manifest.BundleOf(asset).Name);
                if (asset.Companions.Count > 0)
                {
                    json.WriteStartArray("companions");
                    foreach (var companion in asset.Companions)
                    {
                        json.WriteStringValue(companion);
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return output.WrittenSpan.ToArray();
    }

    // Strict: two different byte strings must never decode to the same name.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    internal static string ReadString(BinaryReader reader)
    {
        var length = Read7BitLength(reader);
        if (length < 0 || length > MaxPathLength || length > reader.BaseStream.Length - reader.BaseStream.Position)
        {
            throw new PackageFormatException($"A text of {length} bytes does not fit.");
        }

        try
        {
            return StrictUtf8.GetString(reader.ReadBytes(length));
        }
        catch (DecoderFallbackException e)
        {
            throw new PackageFormatException("A text is not valid UTF-8.", e);
        }
    }

    // Only the shortest form counts: a group of zeros at the end ("0x81 0x00" for 1) would give one text two encodings.
    internal static int Read7BitLength(BinaryReader reader)
    {
        var value = 0;
        for (var i = 0; i < 5; i++)
        {
            int group = reader.ReadByte();
            if (i == 4 && group > 0x07)
            {
                throw new PackageFormatException("A text length is malformed (more than 31 bits).");
            }

            value |= (group & 0x7F) << (7 * i);
            if ((group & 0x80) == 0)
            {
                return i > 0 && group == 0
                    ? throw new PackageFormatException("A text length is not in its shortest form.")
                    : value;
            }
        }

        throw new PackageFormatException("A text length is malformed (more than 5 bytes).");
    }

    // A count can never exceed what the remaining bytes can hold, so a forged count cannot make us allocate.
    private static int ReadCount(BinaryReader reader, int minEntrySize)
    {
        var count = reader.ReadInt32();
        var remaining = reader.BaseStream.Length - reader.BaseStream.Position;
        if (count < 0 || (long)count * minEntrySize > remaining)
        {
            throw new PackageFormatException($"A count of {count} does not fit in the remaining {remaining} bytes.");
        }

        return count;
    }
}
