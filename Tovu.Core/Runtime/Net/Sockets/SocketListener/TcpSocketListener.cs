/*
 * Accepts IPv4 TCP connections on a background loop and passes each accepted socket to the user's
 * callback, through the synchronization context when one was given. Listening binds a socket,
 * stores it as the current one and queues the loop for it. The loop runs only while its own socket
 * is still the stored one, so closing, or listening again, ends it by changing that field under
 * the lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Tovu.Core;

/// <summary>An IPv4 TCP listener that accepts one connection at a time and hands each socket out.</summary>
public class TcpSocketListener : SocketListener
{
    private readonly object _lock = new();
    private readonly SynchronizationContext? _syncContext;
    /// <summary>
    /// Guarded by the lock; null when not listening. The accept loop also compares it with its own
    /// socket to learn whether it has been closed or replaced.
    /// </summary>
    private Socket? _socket;

    /// <summary>Creates a listener; <paramref name="syncContext"/> receives its notifications when given.</summary>
    public TcpSocketListener(SynchronizationContext? syncContext = null)
    {
        _syncContext = syncContext;
    }

    /// <summary>The port actually bound (useful after listening on port 0); 0 when not listening.</summary>
    public int LocalPort
    {
        get
        {
            lock (_lock)
            {
                return (_socket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;
            }
        }
    }

    /// <inheritdoc />
    public override bool Listen(string listenIp, int port, int backlog)
    {
        bool listening;
        lock (_lock)
        {
            listening = _socket is not null;
        }

        if (listening)
        {
            Log.Warning("Socket Has Listen, Now Close It");
            Close();
        }

        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Parse takes only numeric addresses: a host name such as "localhost" throws here, and
            // the catch below turns that into false.
            socket.Bind(new IPEndPoint(IPAddress.Parse(listenIp), port));
            socket.Listen(backlog);
            lock (_lock)
            {
                _socket = socket;
            }

            Log.Info(string.Format("Listen {0}:{1} Succ", listenIp, port));
            // Run on the pool because accepts that complete at once, and callbacks without a
            // context, would otherwise keep the caller inside the loop.
            ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                var (listener, listeningSocket) = state;
                _ = listener.AcceptLoopAsync(listeningSocket);
            }, (this, socket), preferLocal: false);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            socket?.Dispose();
            return false;
        }
    }

    /// <inheritdoc />
    public override void Close()
    {
        lock (_lock)
        {
            if (_socket is null)
            {
                return;
            }

            Log.Info("Close Accept");
            // Disposing makes a pending accept fail; the loop then finds its socket is no longer
            // current and ends without an error notification.
            _socket.Dispose();
            _socket = null;
        }
    }

    private bool IsCurrent(Socket listening)
    {
        lock (_lock)
        {
            return ReferenceEquals(_socket, listening);
        }
    }

    private async Task AcceptLoopAsync(Socket listening)
    {
        try
        {
            while (true)
            {
                ValueTask<Socket> pending;
                // Check and start share the lock, so Close cannot dispose the socket between them;
                // the wait itself happens outside it.
                lock (_lock)
                {
                    if (!ReferenceEquals(_socket, listening))
                    {
                        return;
                    }

                    pending = listening.AcceptAsync(CancellationToken.None);
                }

                Socket accepted;
                try
                {
                    accepted = await pending.ConfigureAwait(false);
                }
                catch (Exception) when (!IsCurrent(listening))
                {
                    return;
                }

                // An accept can complete just as Close runs; that socket is disposed, not handed
                // out.
                if (!IsCurrent(listening))
                {
                    accepted.Dispose();
                    return;
                }

                Dispatch(accepted);
            }
        }
        catch (Exception e)
        {
            var callback = OnErrorCallback;
            var description = "Accept Catch Exception: " + e.Message + "\n" + e.StackTrace;
            Post(() => callback?.Invoke(-1, description));
        }
    }

    private void Dispatch(Socket accepted)
    {
        // Without a context the callback runs inside the accept loop: the next accept waits for
        // it, and an exception from it ends accepting through the error callback.
        if (_syncContext is null)
        {
            DeliverAccepted(accepted);
        }
        else
        {
            Post(() => DeliverAccepted(accepted));
        }
    }

    private void DeliverAccepted(Socket accepted)
    {
        // Read once at delivery, so the null check and the call use the same delegate.
        var callback = OnAcceptCallback;
        if (callback is null)
        {
            // Nobody takes the socket: close it rather than leave the peer hanging on an orphan.
            accepted.Dispose();
            return;
        }

        callback(accepted);
    }

    private void Post(Action action)
    {
        if (_syncContext is { } context)
        {
            context.Post(static state => ((Action)state!)(), action);
        }
        else
        {
            action();
        }
    }
}
