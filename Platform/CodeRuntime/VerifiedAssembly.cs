namespace CodeRuntime;

/// <summary>
/// Assembly bytes whose signature verified. Only a verifier creates one, and it holds its own copy of the bytes, so
/// what is loaded is exactly what was checked.
/// </summary>
public sealed class VerifiedAssembly
{
    private readonly byte[] _bytes;

    internal VerifiedAssembly(string name, byte[] bytes, byte[] sha256)
    {
        Name = name;
        _bytes = bytes;
        Sha256 = sha256;
        // Read here, on the verifying thread (the thread pool in a launch): reading every name of a large image, the
        // core library's metadata, took the loading thread ~2 ms. The bytes never change, so neither does the answer.
        Image = AssemblyImage.TryRead(bytes, out var error);
        ImageError = error;
    }

    /// <summary>The name the assembly was handed over under (its file name in the package, e.g. "Hotfix.dll").</summary>
    public string Name { get; }

    /// <summary>The verified plain bytes.</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The SHA-256 digest of <see cref="Bytes"/>.</summary>
    public ReadOnlyMemory<byte> Sha256 { get; }

    /// <summary>A fresh copy of the bytes.</summary>
    public byte[] ToArray() => (byte[])_bytes.Clone();

    internal byte[] RawBytes => _bytes;

    /// <summary>The image's name, version and id; null when the bytes are not a readable assembly (<see cref="ImageError"/> says why).</summary>
    internal AssemblyImage? Image { get; }

    internal string ImageError { get; }
}
