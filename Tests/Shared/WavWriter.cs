/*
 * Builds a PCM WAVE file in memory: a 44-byte header, then the samples of a sine tone.
 */
namespace Tovu.Tests.Shared;

/// <summary>Writes small PCM WAVE files for sound tests.</summary>
public static class WavWriter
{
    /// <summary>A mono 16-bit sine tone.</summary>
    public static byte[] Tone(double seconds, int sampleRate = 8000, double frequency = 440)
    {
        var samples = (int)(seconds * sampleRate);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header plus 2 per sample, so 8000 samples give
        // 16036.
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // The peak of 8000 stays well inside the 16-bit limit of 32767, so the cast cannot
            // overflow.
            writer.Write((short)(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * 8000));
        }

        writer.Flush();
        return stream.ToArray();
    }
}
