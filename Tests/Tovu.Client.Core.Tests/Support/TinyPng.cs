/*
 * Builds a PNG in memory: raw scanlines are compressed with zlib and wrapped, after the signature,
 * in header, data and end chunks, each with its own length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovu.Client.Core.Tests.Support;

/// <summary>Writes small solid-colour RGBA PNG files for the built-in resources of a test.</summary>
public static class TinyPng
{
    public static byte[] Solid(int width, int height)
    {
        // Each row takes one filter byte plus four bytes per pixel, so a 2 x 2 image needs 2 x 9 =
        // 18 bytes.
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 4);
            raw[row] = 0;
            for (var x = 0; x < width; x++)
            {
                // Only red and alpha are set; green and blue stay 0, which gives an opaque red.
                raw[row + 1 + x * 4] = 200;
                raw[row + 1 + x * 4 + 3] = 255;
            }
        }

        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes the final
        // block; the last argument keeps the buffer open.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, true))
        {
            zlib.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 means RGBA; the last three header bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. The empty end
    /// chunk thus takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        output.Write(number);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
