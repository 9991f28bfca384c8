namespace PackageSystem;

/// <summary>How bundle files are stored: where the bundle proper starts and how they are read.</summary>
public interface IDecryptionServices
{
    /// <summary>Size of the read buffer used on bundle files.</summary>
    int ReadBufferSize { get; }

    /// <summary>The number of bytes before the bundle proper in <paramref name="bundle"/>'s file.</summary>
    long GetFileOffset(BundleInfo bundle);
}
