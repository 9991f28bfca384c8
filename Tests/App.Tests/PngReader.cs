/*
 * Decodes a PNG file in memory without an imaging library. Read walks the chunks, takes the size
 * and colour type from IHDR, and joins the IDAT bodies. It then inflates them and undoes the row
 * filters from top to bottom, as each row may depend on the one above. The finished instance holds
 * only the plain bytes, which the indexer turns into colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovu.App.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the window's screenshots are) into pixels.</summary>
public sealed class PngReader
{
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngReader(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels lie row by row: with a width of 10 and 4 channels, (3, 2) starts at (2 * 10 + 3) * 4
    /// = 92. Alpha is left out of the result.
    /// </summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static PngReader Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte PNG signature.
        var pos = 8;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0 || body[10] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read here");
                }
                // Colour type 2 is RGB and 6 is RGBA; palette and greyscale images are refused.
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + body[9]) };
            }
            else if (type == "IDAT")
            {
                // The IDAT bodies form one zlib stream that may be cut anywhere, so they are
                // inflated only after being joined.
                idat.Write(body);
            }
            // Besides its body, a chunk has 4 bytes each for length, type and checksum. The
            // 13-byte IHDR takes 25, so the next chunk starts at 33.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one filter byte: 1280 RGBA pixels need 5120 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left come from restored bytes, not
                // raw ones, and count as 0 outside the image.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                int value = raw[(y * (stride + 1)) + 1 + x];
                value += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 200 + 100
                // gives 44.
                pixels[(y * stride) + x] = (byte)value;
            }
        }
        return new PngReader(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
