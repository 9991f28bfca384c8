namespace Tovu.Core;

/// <summary>Makes <see cref="RawNetPackage"/>s.</summary>
public class RawNetPackageFactory : INetPackageFactory
{
    /// <inheritdoc />
    public INetPackage CreateNetPackage() => new RawNetPackage();
}
