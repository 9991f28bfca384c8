namespace Tovu.Core;

/// <summary>Frames packages on a byte stream and reassembles them across arbitrary receive boundaries.</summary>
/// <remarks>Keeps partial data between calls: one serializer per connection, used from one thread at a time.</remarks>
public interface INetPackageSerializer
{
    /// <summary>Takes the first <paramref name="length"/> bytes of <paramref name="data"/> and returns the packages now complete, in arrival order.</summary>
    List<INetPackage> Deserialize(byte[] data, int length);

    /// <summary>The bytes of one framed package.</summary>
    byte[] Serialize(INetPackage package);
}
