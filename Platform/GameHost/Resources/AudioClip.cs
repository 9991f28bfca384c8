using System.Buffers.Binary;

namespace GameHost;

/// <summary>
/// A sound effect or a piece of music: the encoded bytes of a ".wav" (RIFF PCM) or ".ogg" (Ogg Vorbis) file. The
/// window back end decodes it on first play; the silent device only records what was played.
/// </summary>
public sealed class AudioClip
{
    private static readonly byte[] Riff = "RIFF"u8.ToArray();
    private static readonly byte[] Wave = "WAVE"u8.ToArray();
    private static readonly byte[] Ogg = "OggS"u8.ToArray();

    /// <summary>Creates a clip from the bytes of a ".wav" or ".ogg" file; the format is read from the bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither a RIFF WAVE nor an Ogg stream.</exception>
    public AudioClip(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual(Riff) && bytes.AsSpan(8, 4).SequenceEqual(Wave))
        {
            Format = EAudioFormat.Wav;
            Duration = WavDuration(bytes);
        }
        else if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual(Ogg))
        {
            Format = EAudioFormat.Ogg;
        }
        else
        {
            throw new InvalidDataException($"'{name}' is neither a WAVE nor an Ogg sound.");
        }
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The encoded file.</summary>
    public byte[] Bytes { get; }

    /// <summary>The encoding.</summary>
    public EAudioFormat Format { get; }

    /// <summary>Length in seconds when the header tells it (PCM WAVE), else zero.</summary>
    public double Duration { get; }

    /// <summary>The file extension Raylib's decoders expect (".wav", ".ogg").</summary>
    public string FileType => Format == EAudioFormat.Wav ? ".wav" : ".ogg";

    private static double WavDuration(byte[] bytes)
    {
        // Walk the chunks for "fmt " (byte rate) and "data" (length); a malformed header just leaves the length unknown.
        var byteRate = 0;
        var position = 12;
        while (position + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(position, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4, 4));
            if (size < 0)
            {
                return 0;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16 && position + 20 <= bytes.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                var length = Math.Min(size, bytes.Length - position - 8);
                return byteRate > 0 ? (double)length / byteRate : 0;
            }

            position += 8 + size + (size & 1);
        }

        return 0;
    }
}
