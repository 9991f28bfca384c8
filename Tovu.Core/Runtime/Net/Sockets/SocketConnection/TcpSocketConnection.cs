using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Tovu.Core;

/// <summary>
/// A connected TCP socket carrying framed packages: one receive outstanding into a fixed buffer,
/// one send outstanding, queued packages sent in call order.
/// </summary>
/// <remarks>
/// Lock order: the connection lock (<c>_socket</c>) before the send queue lock (<c>_sendPackageQueue</c>, <c>_isSending</c>);
/// no path takes them the other way round.
/// </remarks>
public class TcpSocketConnection : SocketConnection
{
    /// <summary>Size of the receive buffer, reused for every receive.</summary>
    public const int ReceiveBufferSize = 10240;

    /// <summary>Default of <see cref="CloseTimeout"/>: 10 seconds.</summary>
    public static readonly TimeSpan DefaultCloseTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Default of <see cref="MaxQueuedSendBytes"/>: 4 MiB.</summary>
    public const int DefaultMaxQueuedSendBytes = 4 * 1024 * 1024;

    private readonly object _lock = new();
    private readonly object _sendQueueLock = new();
    private readonly byte[] _receiveBuffer = new byte[ReceiveBufferSize];

    // A null entry is the close marker of a local Close asked while a send was in flight.
    private readonly Queue<byte[]?> _sendPackageQueue = new();
    private readonly TimeProvider _timeProvider;

    private Socket? _socket;
    private SynchronizationContext? _syncContext;
    private bool _isSending;
    private bool _sendsRefused;
    private int _receiveStarted;
    private TimeSpan _closeTimeout = DefaultCloseTimeout;
    private System.Threading.ITimer? _closeTimer;
    private long _queuedBytes;
    private int _maxQueuedSendBytes = DefaultMaxQueuedSendBytes;
    private int _idleTimeoutSeconds;
    private System.Threading.ITimer? _idleTimer;

    /// <summary>Wraps an already connected socket; receiving starts with <see cref="BeginReceive"/>.</summary>
    public TcpSocketConnection(Socket socket, INetPackageSerializer netPackageSerializer)
        : this(socket, netPackageSerializer, TimeProvider.System)
    {
    }

    /// <summary>As the two-argument form; <paramref name="timeProvider"/> runs the <see cref="CloseTimeout"/> deadline.</summary>
    public TcpSocketConnection(Socket socket, INetPackageSerializer netPackageSerializer, TimeProvider timeProvider)
        : base(netPackageSerializer)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(timeProvider);
        _timeProvider = timeProvider;
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.NoDelay = true;
        var remote = socket.RemoteEndPoint as IPEndPoint
            ?? throw new ArgumentException("The socket is not connected to an IP end point.", nameof(socket));
        RemoteIp = remote.Address.ToString();
        RemotePort = remote.Port;
        _socket = socket;
    }

    /// <summary>Whether the socket has been closed (locally, by the peer or by an error).</summary>
    public bool IsClosed
    {
        get
        {
            lock (_lock)
            {
                return _socket is null;
            }
        }
    }

    /// <summary>
    /// How long a local <see cref="Close"/> waits for the packages queued before it to leave. When the wait runs out
    /// (a peer that stopped reading), the socket is closed anyway and the unsent packages are dropped with a warning.
    /// <see cref="Timeout.InfiniteTimeSpan"/> waits without limit. Read when <see cref="Close"/> is called.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or above <see cref="int.MaxValue"/> milliseconds, and not infinite.</exception>
    public TimeSpan CloseTimeout
    {
        get => _closeTimeout;
        set => _closeTimeout = CheckCloseTimeout(value);
    }

    /// <summary>
    /// The most bytes that may wait in the send queue behind the send in flight. A package that would go past it (a
    /// peer that stops reading) raises the send error "Send Got Socket Error: NoBufferSpaceAvailable" once and closes
    /// the connection, instead of letting the queue grow without bound.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive.</exception>
    public int MaxQueuedSendBytes
    {
        get => _maxQueuedSendBytes;
        set => _maxQueuedSendBytes = CheckMaxQueuedSendBytes(value);
    }

    /// <summary>
    /// Whole seconds without a complete received package after which the connection raises the receive error
    /// "Receive Got Socket Error: TimedOut" and closes; 0 (the default) never times out. Read by
    /// <see cref="BeginReceive"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int IdleTimeoutSeconds
    {
        get => _idleTimeoutSeconds;
        set => _idleTimeoutSeconds = CheckIdleTimeoutSeconds(value);
    }

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">Receiving was already started.</exception>
    public override void BeginReceive(SynchronizationContext? syncContext)
    {
        if (Interlocked.Exchange(ref _receiveStarted, 1) != 0)
        {
            throw new InvalidOperationException("BeginReceive was already called on this connection.");
        }

        _syncContext = syncContext;
        if (_idleTimeoutSeconds > 0)
        {
            lock (_lock)
            {
                if (_socket is not null)
                {
                    _idleTimer = _timeProvider.CreateTimer(
                        static state => ((TcpSocketConnection)state!).Fail((int)SocketError.TimedOut, "Receive Got Socket Error: " + SocketError.TimedOut),
                        this, IdleTimeout, Timeout.InfiniteTimeSpan);
                }
            }
        }

        // Off the caller's thread, so that a peer that keeps sending cannot hold the caller in the loop.
        ThreadPool.UnsafeQueueUserWorkItem(static connection => _ = connection.ReceiveLoopAsync(), this, preferLocal: false);
    }

    /// <inheritdoc />
    public override void Send(INetPackage package)
    {
        var data = _netPackageSerializer.Serialize(package);
        lock (_sendQueueLock)
        {
            if (_sendsRefused)
            {
                return;
            }

            if (!_isSending)
            {
                _isSending = true;
            }
            else if (_queuedBytes + data.Length <= _maxQueuedSendBytes)
            {
                _sendPackageQueue.Enqueue(data);
                _queuedBytes += data.Length;
                return;
            }
            else
            {
                // Refused here, under the lock, so that the error below is the only one and later sends drop silently.
                _sendsRefused = true;
                data = null;
            }
        }

        if (data is null)
        {
            // Outside the queue lock: failing takes the connection lock, which comes first.
            Fail((int)SocketError.NoBufferSpaceAvailable, "Send Got Socket Error: " + SocketError.NoBufferSpaceAvailable);
            return;
        }

        _ = SendLoopAsync(data);
    }

    /// <inheritdoc />
    /// <remarks>Waits at most <see cref="CloseTimeout"/> for the queued packages to leave.</remarks>
    public override void Close()
    {
        lock (_sendQueueLock)
        {
            if (_sendsRefused)
            {
                return;
            }

            _sendsRefused = true;
            if (_isSending)
            {
                _sendPackageQueue.Enqueue(null);
                if (_closeTimeout != Timeout.InfiniteTimeSpan)
                {
                    // Created under the queue lock, so CloseInternal, which disposes it under that lock, always sees it.
                    _closeTimer = _timeProvider.CreateTimer(
                        static state => ((TcpSocketConnection)state!).CloseAfterTimeout(), this, _closeTimeout, Timeout.InfiniteTimeSpan);
                }

                return;
            }
        }

        CloseInternal();
    }

    internal static int CheckMaxQueuedSendBytes(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
        return value;
    }

    internal static int CheckIdleTimeoutSeconds(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        return value;
    }

    private TimeSpan IdleTimeout => TimeSpan.FromSeconds(_idleTimeoutSeconds);

    internal static TimeSpan CheckCloseTimeout(TimeSpan value)
    {
        if (value != Timeout.InfiniteTimeSpan && (value < TimeSpan.Zero || value.TotalMilliseconds > int.MaxValue))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "The close timeout must be 0 to int.MaxValue milliseconds, or infinite.");
        }

        return value;
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                var count = await TransferAsync(send: false, _receiveBuffer.AsMemory()).ConfigureAwait(false);
                if (count == 0)
                {
                    return;
                }

                var packages = _netPackageSerializer.Deserialize(_receiveBuffer, count);
                if (packages.Count > 0)
                {
                    RestartIdleTimer();
                    DispatchReceived(packages);
                }
            }
        }
        catch (Exception e)
        {
            if (!IsClosed)
            {
                Fail(-1, "Receive Catch Exception: " + e.Message + "\n" + e.StackTrace);
            }
        }
    }

    private async Task SendLoopAsync(byte[]? data)
    {
        var offset = 0;
        try
        {
            while (true)
            {
                if (data is null)
                {
                    CloseInternal();
                    return;
                }

                if (offset < data.Length)
                {
                    var count = await TransferAsync(send: true, data.AsMemory(offset)).ConfigureAwait(false);
                    if (count == 0)
                    {
                        return;
                    }

                    // A partial send goes on with the rest of the same package before anything queued.
                    offset += count;
                    if (offset < data.Length)
                    {
                        continue;
                    }
                }

                lock (_sendQueueLock)
                {
                    if (_sendPackageQueue.Count == 0)
                    {
                        _isSending = false;
                        return;
                    }

                    data = _sendPackageQueue.Dequeue();
                    _queuedBytes -= data?.Length ?? 0;
                    offset = 0;
                }
            }
        }
        catch (Exception e)
        {
            if (!IsClosed)
            {
                Fail(-1, "Send Catch Exception: " + e.Message + "\n" + e.StackTrace);
            }
        }
    }

    // One receive or send on the socket. 0 means the loop is over: the connection is closed, the failure is reported,
    // or the peer has shut down and the close is notified. Pooled, so that a pending transfer allocates no state machine.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> TransferAsync(bool send, Memory<byte> buffer)
    {
        ValueTask<int> pending;
        lock (_lock)
        {
            if (_socket is null)
            {
                return 0;
            }

            pending = send ? _socket.SendAsync(buffer, SocketFlags.None) : _socket.ReceiveAsync(buffer, SocketFlags.None);
        }

        int count;
        try
        {
            count = await pending.ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            if (!IsClosed)
            {
                Fail(ReportedCode(e.SocketErrorCode), $"{(send ? "Send" : "Receive")} Got Socket Error: {e.SocketErrorCode}");
            }

            return 0;
        }
        catch (Exception) when (IsClosed)
        {
            return 0;
        }

        if (IsClosed)
        {
            return 0;
        }

        if (count == 0 && CloseInternal())
        {
            Dispatch(static c => c.OnCloseCallback?.Invoke());
        }

        return count;
    }

    // The user sees the error notification, then the close notification. Closing first makes sure that
    // a receive and a send failing together, or a failure racing a local Close, report at most once.
    private void Fail(int errorId, string description)
    {
        if (CloseInternal())
        {
            Dispatch(c => c.OnErrorCallback?.Invoke(errorId, description));
            Dispatch(static c => c.OnCloseCallback?.Invoke());
        }
    }

    private bool CloseInternal()
    {
        lock (_lock)
        {
            if (_socket is null)
            {
                return false;
            }

            var socket = _socket;
            _socket = null;
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // The peer may already have reset the connection; closing below is all that is left to do.
            }

            socket.Dispose();
            lock (_sendQueueLock)
            {
                _sendPackageQueue.Clear();
                _queuedBytes = 0;
                _sendsRefused = true;
                _closeTimer?.Dispose();
                _closeTimer = null;
            }

            _idleTimer?.Dispose();
            _idleTimer = null;

            return true;
        }
    }

    // A complete package arrived: the idle time starts again. Under the connection lock, as the close disposes the timer.
    private void RestartIdleTimer()
    {
        if (_idleTimer is null)
        {
            return;
        }

        lock (_lock)
        {
            _idleTimer?.Change(IdleTimeout, Timeout.InfiniteTimeSpan);
        }
    }

    private void CloseAfterTimeout()
    {
        if (CloseInternal())
        {
            Log.Warning($"Close of the connection to {RemoteIp}:{RemotePort} waited {_closeTimeout.TotalSeconds} s for queued sends; closed with unsent packages dropped");
        }
    }

    private void DispatchReceived(List<INetPackage> packages)
    {
        if (_syncContext is { } context)
        {
            context.Post(static state =>
            {
                var (connection, list) = ((TcpSocketConnection, List<INetPackage>))state!;
                connection.Deliver(list);
            }, (this, packages));
        }
        else
        {
            Deliver(packages);
        }
    }

    private void Deliver(List<INetPackage> packages)
    {
        foreach (var package in packages)
        {
            OnReceiveCallback?.Invoke(package);
        }
    }

    private void Dispatch(Action<TcpSocketConnection> notification)
    {
        if (_syncContext is { } context)
        {
            context.Post(static state =>
            {
                var (connection, action) = ((TcpSocketConnection, Action<TcpSocketConnection>))state!;
                action(connection);
            }, (this, notification));
        }
        else
        {
            notification(this);
        }
    }

    // Error notifications never carry 0; a socket exception without a code still counts as an error.
    private static int ReportedCode(SocketError error) => error == SocketError.Success ? (int)SocketError.SocketError : (int)error;
}
