/*
 * Builds a complete PNG in memory: the signature, then the IHDR, IDAT and IEND chunks in that
 * order. Solid lays out the raw rows and compresses them. Chunk frames each block with its length,
 * its type and the checksum that Crc computes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovu.Tests.Shared;

/// <summary>Writes small valid single-colour PNG files for the resources of a test.</summary>
internal static class PngWriter
{
    /// <summary>An 8-bit RGB file, or RGBA when <paramref name="alpha"/> is given, every pixel of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte? alpha = null)
    {
        using var output = new MemoryStream();
        output.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 2 is RGB and 6 is RGBA; the three header bytes after it stay 0, which means
        // deflate, standard filtering and no interlacing.
        header[9] = (byte)(alpha is null ? 2 : 6);
        Chunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every row starts with its filter type; 0 means the bytes are stored unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                raw.WriteByte(r);
                raw.WriteByte(g);
                raw.WriteByte(b);
                if (alpha is { } a)
                {
                    raw.WriteByte(a);
                }
            }
        }

        using var compressed = new MemoryStream();
        // Disposing the ZLibStream writes the end of its data, so the result is read only after
        // this block, and leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data, but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typeBytes.Concat(data).ToArray()));
        output.Write(crc);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Reflected CRC-32, one bit per step, low bit first.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
