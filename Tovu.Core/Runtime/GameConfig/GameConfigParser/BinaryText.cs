using System.Text;

namespace Tovu.Core;

/// <summary>
/// A text of the binary config format: its UTF-8 byte count in 7-bit groups (at most 5 bytes, and in its shortest
/// form, so one text has one encoding), then the bytes; invalid UTF-8 decodes to the replacement character.
/// </summary>
internal static class BinaryText
{
    /// <summary>Reads one text.</summary>
    /// <exception cref="FormatException">The length is malformed or not in its shortest form.</exception>
    /// <exception cref="IOException">The length is negative.</exception>
    /// <exception cref="EndOfStreamException">The data ends before the text does.</exception>
    public static string Read(BinaryReader reader)
    {
        var length = 0;
        for (var i = 0; ; i++)
        {
            int group = reader.ReadByte();
            if (i == 4 && group > 0x0F)
            {
                throw new FormatException("A text length prefix is longer than 5 bytes");
            }

            length |= (group & 0x7F) << (7 * i);
            if ((group & 0x80) == 0)
            {
                if (i > 0 && group == 0)
                {
                    throw new FormatException("A text length prefix is not in its shortest form");
                }

                break;
            }
        }

        if (length < 0)
        {
            throw new IOException($"A text has an invalid string length ({length})");
        }

        // A forged length must not make us allocate for it: the bytes are taken as they come.
        var stream = reader.BaseStream;
        if (stream.CanSeek && length > stream.Length - stream.Position)
        {
            throw new EndOfStreamException("The data ends inside a text");
        }

        var bytes = length <= Chunk ? reader.ReadBytes(length) : ReadChunked(reader, length);
        return bytes.Length == length ? Encoding.UTF8.GetString(bytes) : throw new EndOfStreamException("The data ends inside a text");
    }

    private const int Chunk = 81920;

    private static byte[] ReadChunked(BinaryReader reader, int length)
    {
        using var buffer = new MemoryStream();
        while (buffer.Length < length)
        {
            var piece = reader.ReadBytes((int)Math.Min(Chunk, length - buffer.Length));
            if (piece.Length == 0)
            {
                break;
            }

            buffer.Write(piece);
        }

        return buffer.ToArray();
    }
}
