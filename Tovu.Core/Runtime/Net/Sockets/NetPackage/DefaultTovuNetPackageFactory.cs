namespace Tovu.Core;

/// <summary>Makes <see cref="DefaultTovuNetPackage"/>s.</summary>
public class DefaultTovuNetPackageFactory : INetPackageFactory
{
    /// <inheritdoc />
    public INetPackage CreateNetPackage() => new DefaultTovuNetPackage();
}
