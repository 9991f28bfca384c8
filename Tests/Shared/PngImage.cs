/*
 * Turns a PNG file into a flat array of channel bytes that tests read by pixel. Read walks the
 * chunks, taking size and format from IHDR and gathering the IDAT data, then inflates it and
 * undoes the row filters from top to bottom, with Paeth supplying one of the predictions. The
 * indexer reads the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tovu.Tests.Shared;

/// <summary>Decodes 8-bit RGB or RGBA, non-interlaced PNG files (what screenshots are).</summary>
internal sealed class PngImage
{
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // With Width 10 and 4 channels, pixel (2, 1) starts at byte (10 + 2) * 4 = 48. Alpha
            // is stored but not returned.
            var i = ((y * Width) + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var offset = 8;
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        while (offset < data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(data, offset + 4, 4);
            var chunk = data.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                if (chunk[8] != 8 || chunk[12] != 0 || (chunk[9] != 2 && chunk[9] != 6))
                {
                    throw new NotSupportedException("Only 8-bit RGB or RGBA, non-interlaced PNG files are read here.");
                }

                channels = chunk[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so inflating waits until
                // they are joined.
                compressed.Write(chunk);
            }

            // The length counts only the data; the other 12 bytes are the length, type and CRC
            // fields.
            offset += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has a filter byte before its data, hence stride + 1 here but plain
            // stride in pixels.
            var filter = bytes[y * (stride + 1)];
            var line = bytes.AsSpan((y * (stride + 1)) + 1, stride);
            for (var x = 0; x < stride; x++)
            {
                // Predictions use bytes already decoded: a is the same channel one pixel left, b
                // above, c above left, and 0 outside the image.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("PNG filter type " + filter + " is not defined."),
                };
                // The cast wraps modulo 256, as PNG filters require: 200 + 100 gives 44.
                pixels[(y * stride) + x] = (byte)(line[x] + predictor);
            }
        }

        return new PngImage(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties must prefer a, then b, as PNG encoders do.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
