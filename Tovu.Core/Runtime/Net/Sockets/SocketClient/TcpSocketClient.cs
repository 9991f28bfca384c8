using System.Net.Sockets;

namespace Tovu.Core;

/// <summary>A TCP client over IPv4 whose connection posts its notifications to an optional context.</summary>
public class TcpSocketClient : SocketClient
{
    private readonly SynchronizationContext? _syncContext;
    private TimeSpan _closeTimeout = TcpSocketConnection.DefaultCloseTimeout;
    private int _maxQueuedSendBytes = TcpSocketConnection.DefaultMaxQueuedSendBytes;
    private int _idleTimeoutSeconds;
    private readonly TimeProvider _timeProvider;

    /// <summary>Creates a client; <paramref name="syncContext"/> receives the connection's notifications when given.</summary>
    public TcpSocketClient(INetPackageSerializerFactory netPackageSerializerFactory, SynchronizationContext? syncContext = null)
        : this(netPackageSerializerFactory, syncContext, TimeProvider.System)
    {
    }

    /// <summary>As the other constructor; <paramref name="timeProvider"/> runs the close and idle deadlines of its connections.</summary>
    public TcpSocketClient(INetPackageSerializerFactory netPackageSerializerFactory, SynchronizationContext? syncContext, TimeProvider timeProvider)
        : base(netPackageSerializerFactory)
    {
        ArgumentNullException.ThrowIfNull(timeProvider);
        _timeProvider = timeProvider;
        _syncContext = syncContext;
    }

    /// <summary>The <see cref="TcpSocketConnection.CloseTimeout"/> given to each new connection.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or above <see cref="int.MaxValue"/> milliseconds, and not infinite.</exception>
    public TimeSpan CloseTimeout
    {
        get => _closeTimeout;
        set => _closeTimeout = TcpSocketConnection.CheckCloseTimeout(value);
    }

    /// <summary>The <see cref="TcpSocketConnection.MaxQueuedSendBytes"/> of every connection it makes (default 4 MiB).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public int MaxQueuedSendBytes
    {
        get => _maxQueuedSendBytes;
        set => _maxQueuedSendBytes = TcpSocketConnection.CheckMaxQueuedSendBytes(value);
    }

    /// <summary>The <see cref="TcpSocketConnection.IdleTimeoutSeconds"/> of every connection it makes; 0 (the default) is off.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int IdleTimeoutSeconds
    {
        get => _idleTimeoutSeconds;
        set => _idleTimeoutSeconds = TcpSocketConnection.CheckIdleTimeoutSeconds(value);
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
            var connection = new TcpSocketConnection(socket, _netPackageSerializerFactory.CreateNetPackageSerializer(), _timeProvider)
            {
                CloseTimeout = _closeTimeout,
                MaxQueuedSendBytes = _maxQueuedSendBytes,
                IdleTimeoutSeconds = _idleTimeoutSeconds,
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
