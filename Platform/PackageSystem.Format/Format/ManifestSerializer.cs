/*
 * Turns a PackageManifest into one checksummed byte array and back, and renders it one way as
 * JSON. Deserialize is the mirror of Serialize: both must handle the same fields in the same order
 * and widths, since nothing in the bytes names a field. Reading goes from the cheap checks to the
 * checksum, then a SpanReader walks the body with a single moving position, and the
 * PackageManifest constructor makes the checks that need the whole manifest. Content that breaks a
 * rule ends in a PackageFormatException, so callers get no half-read manifest.
 */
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

    /// <summary>
    /// Deserialize accepts exactly this number, so a change to the field layout needs a new one.
    /// </summary>
    private const int FormatVersion = 1;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and applied to every string that is read: names,
    /// version, paths and companions.
    /// </summary>
    private const int MaxPathLength = 1024;
    /// <summary>
    /// Deserialize also has its length of 4 written out as a literal, so a longer or shorter mark
    /// must be changed there too.
    /// </summary>
    private static readonly byte[] Magic = "TVPM"u8.ToArray();

    /// <summary>Writes the binary form.</summary>
    public static byte[] Serialize(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable for taking the
        // length and bytes below.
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
                // The 64 hex digits become 32 raw bytes with no length prefix; the reader relies
                // on that fixed width.
                writer.Write(Convert.FromHexString(bundle.Sha256));
            }

            writer.Write(manifest.Assets.Count);
            foreach (var asset in manifest.Assets)
            {
                writer.Write(asset.AssetPath);
                writer.Write((byte)asset.Kind);
                // A position in the bundle list, so the order in which the bundles were written is
                // part of the meaning.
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
        // GetBuffer avoids an extra copy but may be longer than what was written, hence the cut to
        // length.
        stream.GetBuffer().AsSpan(0, length).CopyTo(bytes);
        SHA256.HashData(bytes.AsSpan(0, length), bytes.AsSpan(length));
        return bytes;
    }

    /// <summary>Reads the binary form.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a whole, intact manifest.</exception>
    public static PackageManifest Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The smallest length is 4 + 4 + 32 = 40 bytes: mark, format number and checksum. The
        // length tests come first so that the slices here and below cannot run past the array.
        if (data.Length < Magic.Length + 4 + 32 || data.Length > MaxManifestSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new PackageFormatException("Not a package manifest.");
        }

        var body = data.AsSpan(0, data.Length - 32);
        Span<byte> checksum = stackalloc byte[32];
        SHA256.HashData(body, checksum);
        if (!checksum.SequenceEqual(data.AsSpan(data.Length - 32)))
        {
            throw new PackageFormatException("The package manifest is damaged: its checksum does not match.");
        }

        // Read straight from the bytes: a manifest of 50,000 bundles makes its objects and nothing besides.
        var reader = new SpanReader(body[4..]);
        var format = reader.ReadInt32();
        if (format != FormatVersion)
        {
            throw new PackageFormatException($"Unsupported manifest format {format}.");
        }

        var name = reader.ReadString();
        var version = reader.ReadString();
        // The smallest bundle takes 41 bytes: 1 for the length of an empty name, 8 for the size,
        // 32 for the digest. With 100 bytes left, a count of 2 passes (82) and 3 is refused (123).
        var bundleCount = reader.ReadCount(1 + 8 + 32);
        var bundles = new BundleInfo[bundleCount];
        for (var i = 0; i < bundleCount; i++)
        {
            var bundleName = reader.ReadString();
            var size = reader.ReadInt64();
            if (size < 0)
            {
                throw new PackageFormatException($"Bundle '{bundleName}' has a negative size.");
            }

            bundles[i] = new BundleInfo(bundleName, size, reader.ReadBytes(32));
        }

        // The smallest asset takes 10 bytes: an empty path's length, the kind, the bundle index
        // and the companion count.
        var assetCount = reader.ReadCount(1 + 1 + 4 + 4);
        var assets = new AssetInfo[assetCount];
        for (var i = 0; i < assetCount; i++)
        {
            var path = reader.ReadString();
            var kind = reader.ReadByte();
            // Sound has the highest value, 6, so 7 is refused. A kind added after it must take its
            // place here, or manifests that use it cannot be read.
            if (kind > (byte)EAssetKind.Sound)
            {
                throw new PackageFormatException($"Asset '{path}' has an unknown kind {kind}.");
            }

            // Not range-checked here: the PackageManifest constructor refuses an index that names
            // no bundle.
            var bundleIndex = reader.ReadInt32();
            var companionCount = reader.ReadCount(1);
            var companions = companionCount == 0 ? Array.Empty<string>() : new string[companionCount];
            for (var c = 0; c < companionCount; c++)
            {
                companions[c] = reader.ReadString();
            }

            assets[i] = new AssetInfo(path, (EAssetKind)kind, bundleIndex, companions);
        }

        // Even with a matching checksum, leftover bytes mean the fields were not laid out as read
        // here.
        if (!reader.AtEnd)
        {
            throw new PackageFormatException("The package manifest has bytes after its end.");
        }

        return new PackageManifest(name, version, bundles, assets);
    }

    /// <summary>The JSON rendering, for people reading a build.</summary>
    public static string ToJson(PackageManifest manifest) => Encoding.UTF8.GetString(ToJsonBytes(manifest));

    /// <summary>The JSON rendering as UTF-8 (no byte order mark): what a build writes beside the manifest.</summary>
    public static byte[] ToJsonBytes(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);

        // Written straight out rather than through a document tree: a manifest of 100,000 bundles renders in one pass.
        var output = new ArrayBufferWriter<byte>(64 * 1024);
        // The writer must be disposed before the output is read, because that flushes its last
        // buffered bytes.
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
                // An asset without companions gets no "companions" property rather than an empty
                // array.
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

    /// <summary>
    /// Needs a seekable stream, because the bytes left are worked out from its length and position.
    /// </summary>
    internal static string ReadString(BinaryReader reader)
    {
        var length = new SevenBitLength();
        while (!length.IsComplete)
        {
            length.Take(reader.ReadByte());
        }

        return Text(reader.ReadBytes(Fitting(length.Value, reader.BaseStream.Length - reader.BaseStream.Position)));
    }

    /// <summary>
    /// Runs before the text's bytes are taken: 1025 is refused however much data follows, and 10 is
    /// refused when 8 bytes remain.
    /// </summary>
    private static int Fitting(int textLength, long remaining) =>
        textLength > MaxPathLength || textLength > remaining
            ? throw new PackageFormatException($"A text of {textLength} bytes does not fit.")
            : textLength;

    /// <summary>
    /// Rethrows the decoder's error as a PackageFormatException, so bad text looks like any other
    /// malformed manifest to callers.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new PackageFormatException("A text is not valid UTF-8.", e);
        }
    }

    // The manifest's fields read from its bytes, each count and length checked against what is left.
    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> _data;
        /// <summary>
        /// Moved only by ReadBytes, which keeps it between 0 and the data's length.
        /// </summary>
        private int _position;

        public SpanReader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _position = 0;
        }

        public readonly bool AtEnd => _position == _data.Length;

        private readonly int Remaining => _data.Length - _position;

        /// <summary>
        /// Returns a view into the manifest's own bytes, not a copy. The other reads all go through
        /// here, so this one check guards them; when it fails the position stays put.
        /// </summary>
        public ReadOnlySpan<byte> ReadBytes(int count)
        {
            if (count > Remaining)
            {
                throw Truncated();
            }

            var bytes = _data.Slice(_position, count);
            _position += count;
            return bytes;
        }

        public byte ReadByte() => ReadBytes(1)[0];

        public int ReadInt32() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(ReadBytes(4));

        public long ReadInt64() => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(ReadBytes(8));

        // A count can never exceed what the remaining bytes can hold, so a forged count cannot make us allocate.
        public int ReadCount(int minEntrySize)
        {
            // Multiplied as long because an int would wrap: 200,000,000 bundles of 41 bytes would
            // come out negative and pass the test. Remaining no longer includes the count's own
            // four bytes.
            var count = ReadInt32();
            if (count < 0 || (long)count * minEntrySize > Remaining)
            {
                throw new PackageFormatException($"A count of {count} does not fit in the remaining {Remaining} bytes.");
            }

            return count;
        }

        /// <summary>
        /// The length comes in groups of seven bits, lowest first: 300 is stored as AC 02, and
        /// anything below 128 takes one byte.
        /// </summary>
        public string ReadString()
        {
            var length = new SevenBitLength();
            while (!length.IsComplete)
            {
                length.Take(ReadByte());
            }

            return Text(ReadBytes(Fitting(length.Value, Remaining)));
        }

        private static PackageFormatException Truncated() => new("The package manifest is truncated or malformed: the data ends early.");
    }
}
