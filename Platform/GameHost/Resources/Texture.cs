using System.Buffers.Binary;

namespace GameHost;

/// <summary>A PNG image. The window back end uploads it to the GPU on first use; headless hosts only read its size.</summary>
public sealed class Texture
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Creates a texture from PNG bytes.</summary>
    public Texture(string name, byte[] pngBytes)
    {
        Name = name;
        PngBytes = pngBytes ?? throw new ArgumentNullException(nameof(pngBytes));
        if (pngBytes.Length < 24 || !pngBytes.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"'{name}' is not a PNG image.");
        }

        Width = BinaryPrimitives.ReadInt32BigEndian(pngBytes.AsSpan(16, 4));
        Height = BinaryPrimitives.ReadInt32BigEndian(pngBytes.AsSpan(20, 4));
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The encoded image.</summary>
    public byte[] PngBytes { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The back end's own handle, set on first draw.</summary>
    internal object? BackendHandle { get; set; }
}
