using PackageSystem;

namespace Tovu.Client.Plugins.Packages;

/// <summary>How our bundle files are stored: 18 leading bytes before the bundle proper, nothing encrypted.</summary>
public class DefaultDecryptionService : IDecryptionServices
{
    /// <summary>Bytes before the bundle proper in every bundle file.</summary>
    public const long FileOffset = 18;

    /// <inheritdoc />
    public int ReadBufferSize => 1024;

    /// <inheritdoc />
    public long GetFileOffset(BundleInfo bundle) => FileOffset;

    /// <summary>Bundles are not stored encrypted, so there is no decrypted image to load.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public byte[] LoadFromMemory(BundleInfo bundle) => throw new NotImplementedException();

    /// <summary>Bundles are not stored encrypted, so there is no decrypting stream.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public Stream LoadFromStream(BundleInfo bundle) => throw new NotImplementedException();
}
