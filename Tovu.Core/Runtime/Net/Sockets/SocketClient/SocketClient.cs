namespace Tovu.Core;

/// <summary>Base of the socket clients: the current connection, its serializer factory and the user's callbacks.</summary>
public abstract class SocketClient : ISocketClient
{
    /// <summary>Makes the serializer of each new connection.</summary>
    protected readonly INetPackageSerializerFactory _netPackageSerializerFactory;

    /// <summary>The current connection, or null.</summary>
    protected ISocketConnection? _connection;

    /// <summary>Creates a client whose connections use serializers from <paramref name="netPackageSerializerFactory"/>.</summary>
    protected SocketClient(INetPackageSerializerFactory netPackageSerializerFactory)
    {
        ArgumentNullException.ThrowIfNull(netPackageSerializerFactory);
        _netPackageSerializerFactory = netPackageSerializerFactory;
    }

    /// <inheritdoc />
    public Action? OnDisconnectCallback { get; set; }

    /// <inheritdoc />
    public Action<INetPackage>? OnReceiveCallback { get; set; }

    /// <inheritdoc />
    public Action<int, string>? OnErrorCallback { get; set; }

    /// <summary>Whether a connection is held.</summary>
    public bool IsConnected => Volatile.Read(ref _connection) is not null;

    /// <inheritdoc />
    public abstract Task<bool> ConnectAsync(string ip, int port);

    /// <inheritdoc />
    /// <remarks>The connection is forgotten too, so <see cref="IsConnected"/> turns false and a later connect starts clean.</remarks>
    public void Disconnect()
    {
        var connection = Interlocked.Exchange(ref _connection, null);
        if (connection is not null)
        {
            Abandon(connection);
        }
    }

    /// <inheritdoc />
    public void Send(INetPackage package) => Volatile.Read(ref _connection)?.Send(package);

    /// <summary>Makes <paramref name="connection"/> the current one, abandoning any connection it replaces.</summary>
    protected void Adopt(ISocketConnection connection)
    {
        connection.OnCloseCallback = () => HandleClose(connection);
        connection.OnErrorCallback = (errorId, msg) => HandleError(connection, errorId, msg);
        connection.OnReceiveCallback = OnReceiveCallback;
        var previous = Interlocked.Exchange(ref _connection, connection);
        if (previous is not null)
        {
            Abandon(previous);
        }
    }

    /// <summary>Close handler: forget the connection, then tell the user.</summary>
    protected void HandleClose(ISocketConnection connection)
    {
        Interlocked.CompareExchange(ref _connection, null, connection);
        OnDisconnectCallback?.Invoke();
    }

    /// <summary>Error handler: close and forget the connection, then tell the user.</summary>
    protected void HandleError(ISocketConnection connection, int errorId, string msg)
    {
        connection.Close();
        Interlocked.CompareExchange(ref _connection, null, connection);
        OnErrorCallback?.Invoke(errorId, msg);
    }

    // A connection the client let go of reports nothing more to the user, even notifications already on their way.
    private static void Abandon(ISocketConnection connection)
    {
        connection.OnCloseCallback = null;
        connection.OnErrorCallback = null;
        connection.OnReceiveCallback = null;
        connection.Close();
    }
}
