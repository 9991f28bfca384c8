namespace Tovu.Core;

/// <summary>Makes <see cref="DefaultNetPackageSerializer"/>s with the stored package factory and length field width.</summary>
public class DefaultNetPackageSerializerFactory : INetPackageSerializerFactory
{
    private readonly INetPackageFactory _netPackageFactory;
    private readonly int _bodyLengthValueSize;
    private readonly int _maxBodyLength;

    /// <summary>Checks and stores the arguments for every serializer it makes.</summary>
    /// <exception cref="ArgumentException">"Invalid bodyLengthValueSize, need 2 or 4".</exception>
    public DefaultNetPackageSerializerFactory(
        INetPackageFactory netPackageFactory,
        int bodyLengthValueSize = 4,
        int maxBodyLength = DefaultNetPackageSerializer.DefaultMaxBodyLength)
    {
        ArgumentNullException.ThrowIfNull(netPackageFactory);
        CheckArguments(bodyLengthValueSize, maxBodyLength);
        _netPackageFactory = netPackageFactory;
        _bodyLengthValueSize = bodyLengthValueSize;
        _maxBodyLength = maxBodyLength;
    }

    /// <inheritdoc />
    public INetPackageSerializer CreateNetPackageSerializer() =>
        new DefaultNetPackageSerializer(_netPackageFactory, _bodyLengthValueSize, _maxBodyLength);

    internal static void CheckArguments(int bodyLengthValueSize, int maxBodyLength)
    {
        if (bodyLengthValueSize is not (2 or 4))
        {
            throw new ArgumentException("Invalid bodyLengthValueSize, need 2 or 4");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyLength);
    }
}
