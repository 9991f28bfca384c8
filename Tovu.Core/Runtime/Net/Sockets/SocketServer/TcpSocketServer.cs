using System.Net.Sockets;

namespace Tovu.Core;

/// <summary>A TCP server over its own <see cref="TcpSocketListener"/>.</summary>
public class TcpSocketServer : SocketServer
{
    private readonly TcpSocketListener _listener;
    private TimeSpan _closeTimeout = TcpSocketConnection.DefaultCloseTimeout;
    private int _maxQueuedSendBytes = TcpSocketConnection.DefaultMaxQueuedSendBytes;
    private int _idleTimeoutSeconds;
    private readonly TimeProvider _timeProvider;

    /// <summary>Creates a server; <paramref name="syncContext"/> receives the listener's notifications when given.</summary>
    public TcpSocketServer(INetPackageSerializerFactory netPackageSerializerFactory, SynchronizationContext? syncContext = null)
        : this(netPackageSerializerFactory, syncContext, TimeProvider.System)
    {
    }

    /// <summary>As the other constructor; <paramref name="timeProvider"/> runs the close and idle deadlines of its connections.</summary>
    public TcpSocketServer(INetPackageSerializerFactory netPackageSerializerFactory, SynchronizationContext? syncContext, TimeProvider timeProvider)
        : base(netPackageSerializerFactory)
    {
        ArgumentNullException.ThrowIfNull(timeProvider);
        _timeProvider = timeProvider;
        _listener = new TcpSocketListener(syncContext)
        {
            OnAcceptCallback = OnAccept,
            OnErrorCallback = (errorId, msg) => OnErrorCallback?.Invoke(errorId, msg),
        };
    }

    /// <summary>The port actually bound (useful after starting on port 0); 0 when not listening.</summary>
    public int LocalPort => _listener.LocalPort;

    /// <summary>The <see cref="TcpSocketConnection.CloseTimeout"/> given to each accepted connection.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or above <see cref="int.MaxValue"/> milliseconds, and not infinite.</exception>
    public TimeSpan CloseTimeout
    {
        get => _closeTimeout;
        set => _closeTimeout = TcpSocketConnection.CheckCloseTimeout(value);
    }

    /// <summary>The <see cref="TcpSocketConnection.MaxQueuedSendBytes"/> of every connection it accepts (default 4 MiB).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public int MaxQueuedSendBytes
    {
        get => _maxQueuedSendBytes;
        set => _maxQueuedSendBytes = TcpSocketConnection.CheckMaxQueuedSendBytes(value);
    }

    /// <summary>The <see cref="TcpSocketConnection.IdleTimeoutSeconds"/> of every connection it accepts; 0 (the default) is off.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int IdleTimeoutSeconds
    {
        get => _idleTimeoutSeconds;
        set => _idleTimeoutSeconds = TcpSocketConnection.CheckIdleTimeoutSeconds(value);
    }

    /// <inheritdoc />
    public override bool Start(string listenIp, int port, int backlog) => _listener.Listen(listenIp, port, backlog);

    /// <inheritdoc />
    public override void Stop() => _listener.Close();

    private void OnAccept(object acceptedSocket)
    {
        var socket = (Socket)acceptedSocket;
        var callback = OnAcceptNewConnectionCallback;
        if (callback is null)
        {
            // Nobody takes the connection: close it rather than leave the peer hanging on an orphan.
            socket.Dispose();
            return;
        }

        TcpSocketConnection connection;
        try
        {
            connection = new TcpSocketConnection(socket, _netPackageSerializerFactory.CreateNetPackageSerializer(), _timeProvider)
            {
                CloseTimeout = _closeTimeout,
                MaxQueuedSendBytes = _maxQueuedSendBytes,
                IdleTimeoutSeconds = _idleTimeoutSeconds,
            };
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        callback(connection);
    }
}
