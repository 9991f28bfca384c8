namespace Tovu.Core;

/// <summary>Makes a serializer for each connection.</summary>
public interface INetPackageSerializerFactory
{
    /// <summary>A new serializer with no buffered data.</summary>
    INetPackageSerializer CreateNetPackageSerializer();
}
