namespace Tovu.Core;

/// <summary>Base of the socket connections: the connection's own serializer and its callbacks.</summary>
public abstract class SocketConnection : ISocketConnection
{
    /// <summary>This connection's own serializer; it keeps partial data between receives.</summary>
    protected readonly INetPackageSerializer _netPackageSerializer;

    /// <summary>Creates the connection over its own serializer.</summary>
    protected SocketConnection(INetPackageSerializer netPackageSerializer)
    {
        ArgumentNullException.ThrowIfNull(netPackageSerializer);
        _netPackageSerializer = netPackageSerializer;
    }


    /// <inheritdoc />
    public string RemoteIp { get; protected set; } = string.Empty;

    /// <inheritdoc />
    public int RemotePort { get; protected set; }

    /// <inheritdoc />
    public Action<INetPackage>? OnReceiveCallback { get; set; }

    /// <inheritdoc />
    public Action? OnCloseCallback { get; set; }

    /// <inheritdoc />
    public Action<int, string>? OnErrorCallback { get; set; }

    /// <inheritdoc />
    public abstract void BeginReceive(SynchronizationContext? syncContext);

    /// <inheritdoc />
    public abstract void Send(INetPackage package);

    /// <inheritdoc />
    public abstract void Close();
}
