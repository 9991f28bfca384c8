using System.Net.Sockets;

namespace Tovu.Core;

/// <summary>A TCP client over IPv4 whose connection posts its notifications to an optional context.</summary>
public class TcpSocketClient : SocketClient
{
    private readonly SynchronizationContext? _syncContext;
    private TimeSpan _closeTimeout = TcpSocketConnection.DefaultCloseTimeout;

    /// <summary>Creates a client; <paramref name="syncContext"/> receives the connection's notifications when given.</summary>
    public TcpSocketClient(INetPackageSerializerFactory netPackageSerializerFactory, SynchronizationContext? syncContext = null)
        : base(netPackageSerializerFactory)
    {
        _syncContext = syncContext;
    }

    /// <summary>The <see cref="TcpSocketConnection.CloseTimeout"/> given to each new connection.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or above <see cref="int.MaxValue"/> milliseconds, and not infinite.</exception>
    public TimeSpan CloseTimeout
    {
        get => _closeTimeout;
        set => _closeTimeout = TcpSocketConnection.CheckCloseTimeout(value);
    }

    /// <inheritdoc />
    /// <remarks>A failure is logged and yields false. The completion is not posted to the context.</remarks>
    public override async Task<bool> ConnectAsync(string ip, int port)
    {
        if (IsConnected)
        {
            Log.Warning("Socket Has Connected, Now Disconnecct It");
            Disconnect();
        }

        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(ip, port).ConfigureAwait(false);
            var connection = new TcpSocketConnection(socket, _netPackageSerializerFactory.CreateNetPackageSerializer())
            {
                CloseTimeout = _closeTimeout,
            };
            socket = null;
            Adopt(connection);
            connection.BeginReceive(_syncContext);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            socket?.Dispose();
            return false;
        }
    }
}
