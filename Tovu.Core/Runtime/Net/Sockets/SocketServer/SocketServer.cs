namespace Tovu.Core;

/// <summary>Base of the servers: the serializer factory for accepted connections and the user's callbacks.</summary>
public abstract class SocketServer : ISocketServer
{
    /// <summary>Makes the serializer of each accepted connection.</summary>
    protected readonly INetPackageSerializerFactory _netPackageSerializerFactory;

    /// <summary>Session factory for the game's message layer; the server itself does not use it.</summary>
    protected INetSessionFactory? _netSessionFactory;

    /// <summary>Creates a server whose connections use serializers from <paramref name="netPackageSerializerFactory"/>.</summary>
    protected SocketServer(INetPackageSerializerFactory netPackageSerializerFactory)
    {
        ArgumentNullException.ThrowIfNull(netPackageSerializerFactory);
        _netPackageSerializerFactory = netPackageSerializerFactory;
    }

    /// <inheritdoc />
    public Action<ISocketConnection>? OnAcceptNewConnectionCallback { get; set; }

    /// <inheritdoc />
    public Action<int, string>? OnErrorCallback { get; set; }

    /// <inheritdoc />
    public abstract bool Start(string listenIp, int port, int backlog);

    /// <inheritdoc />
    public abstract void Stop();
}
