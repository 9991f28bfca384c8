namespace Tovu.Core;

/// <summary>Makes empty packages for a serializer to fill.</summary>
public interface INetPackageFactory
{
    /// <summary>A new empty package.</summary>
    INetPackage CreateNetPackage();
}
