namespace Tovu.Core;

/// <summary>Makes <see cref="LineNetPackageSerializer"/>s with the stored package factory.</summary>
public class LineNetPackageSerializerFactory : INetPackageSerializerFactory
{
    private readonly INetPackageFactory _netPackageFactory;
    private readonly int _maxBodyLength;

    /// <summary>Stores the package factory for every serializer it makes.</summary>
    public LineNetPackageSerializerFactory(INetPackageFactory netPackageFactory, int maxBodyLength = DefaultNetPackageSerializer.DefaultMaxBodyLength)
    {
        ArgumentNullException.ThrowIfNull(netPackageFactory);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyLength);
        _netPackageFactory = netPackageFactory;
        _maxBodyLength = maxBodyLength;
    }

    /// <inheritdoc />
    public INetPackageSerializer CreateNetPackageSerializer() => new LineNetPackageSerializer(_netPackageFactory, _maxBodyLength);
}
