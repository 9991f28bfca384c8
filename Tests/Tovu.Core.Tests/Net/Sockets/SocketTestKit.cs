/*
 * Supplies what the socket tests share. Notifications plugs its handlers into a connection or
 * client and stores packages and events in thread-safe queues, which tests read after awaiting
 * Closed or WaitForPackagesAsync. SocketTestKit builds loopback connections, reads raw bytes under
 * a time limit, and makes packages whose content can be checked from their id alone.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Tovu.Core.Tests.Net.Sockets;

/// <summary>Records what a connection or client reports.</summary>
public sealed class Notifications
{
    private readonly ConcurrentQueue<string> _events = new();
    private readonly ConcurrentQueue<INetPackage> _packages = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the close
    /// callback and hold up the thread that reported it.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _closeCount;

    public IReadOnlyList<string> Events => _events.ToList();

    public IReadOnlyList<INetPackage> Packages => _packages.ToList();

    public int CloseCount => Volatile.Read(ref _closeCount);

    public Task Closed => _closed.Task;

    public void Attach(ISocketConnection connection)
    {
        connection.OnReceiveCallback = OnPackage;
        connection.OnCloseCallback = OnClose;
        connection.OnErrorCallback = OnError;
    }

    public void Attach(ISocketClient client)
    {
        client.OnReceiveCallback = OnPackage;
        client.OnDisconnectCallback = OnClose;
        client.OnErrorCallback = OnError;
    }

    public void OnPackage(INetPackage package) => _packages.Enqueue(package);

    public void OnClose()
    {
        // The event is queued and counted before Closed completes, so a test that awaited Closed
        // finds both. TrySetResult tolerates a repeated close, which then shows up in CloseCount
        // and Events instead of as an exception.
        _events.Enqueue("close");
        Interlocked.Increment(ref _closeCount);
        _closed.TrySetResult();
    }

    public void OnError(int errorId, string description) => _events.Enqueue($"error {errorId} {description}");

    public async Task WaitForPackagesAsync(int count, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        // Returns once at least this many packages are queued; more may still follow, so exact
        // counts need their own check.
        while (_packages.Count < count)
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"{_packages.Count} of {count} packages arrived.");
            }

            await Task.Delay(5);
        }
    }
}

/// <summary>Loopback helpers: a raw peer on the other end of our connection classes.</summary>
public static class SocketTestKit
{
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>A connected pair: our connection on one end, a raw socket on the other.</summary>
    public static async Task<(TcpSocketConnection Connection, Socket Peer)> ConnectedPairAsync(
        INetPackageSerializer serializer, TimeProvider? timeProvider = null, int? sendBufferSize = null)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var accept = listener.AcceptAsync();
        await client.ConnectAsync(listener.LocalEndPoint!);
        var peer = await accept.WaitAsync(WaitLimit);
        // Small buffers on both ends limit how much the system absorbs, so sends back up soon when
        // the peer does not read.
        if (sendBufferSize is { } size)
        {
            client.SendBufferSize = size;
            peer.ReceiveBufferSize = size;
        }

        // Only the listener is disposed here; closing the connection and the peer is left to the
        // caller.
        return (new TcpSocketConnection(client, serializer, timeProvider ?? TimeProvider.System), peer);
    }

    public static async Task<byte[]> ReadExactlyAsync(Socket socket, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            // A receive may deliver fewer bytes than asked for, hence the loop. The time limit
            // applies to each receive, not to the whole read.
            var n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None).AsTask().WaitAsync(WaitLimit);
            if (n == 0)
            {
                throw new EndOfStreamException($"peer closed after {read} of {count} bytes");
            }

            read += n;
        }

        return buffer;
    }

    /// <summary>Reads until the peer closes; returns everything received.</summary>
    public static async Task<byte[]> ReadToEndAsync(Socket socket)
    {
        using var all = new MemoryStream();
        var buffer = new byte[65536];
        while (true)
        {
            var n = await socket.ReceiveAsync(buffer, SocketFlags.None).WaitAsync(WaitLimit);
            if (n == 0)
            {
                return all.ToArray();
            }

            all.Write(buffer, 0, n);
        }
    }

    public static DefaultTovuNetPackage Package(int protoId, int size = 3, uint sessionId = 0)
    {
        var data = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // The pattern counts up from the id and wraps at a byte: id 255 gives 255, 0, 1, and
            // so does -1.
            data[i] = (byte)(protoId + i);
        }

        return new DefaultTovuNetPackage { ProtoId = protoId, SessionId = sessionId, Data = data };
    }

    /// <summary>
    /// Compares content with the id only. Empty data passes, so the size has to be checked
    /// separately.
    /// </summary>
    public static void AssertIntact(DefaultTovuNetPackage package)
    {
        for (var i = 0; i < package.Data.Length; i++)
        {
            Assert.Equal((byte)(package.ProtoId + i), package.Data[i]);
        }
    }
}
