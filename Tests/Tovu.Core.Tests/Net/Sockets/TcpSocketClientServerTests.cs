/*
 * Tests the TCP client, server and listener over real loopback connections. ServerFixture starts a
 * server on a free port and queues accepted connections, which a test fetches with
 * NextConnectionAsync after its client has connected. The accepted side receives nothing until the
 * test calls BeginReceive, whereas the client starts receiving by itself and takes its receive
 * callback at connect time, so handlers are attached first. Checks that something does not happen
 * wait a short while before asserting. The logging tests form a class of their own because they
 * inspect captured log entries.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Tovu.Core.Tests.Support;
using static Tovu.Core.Tests.Net.Sockets.SocketTestKit;

namespace Tovu.Core.Tests.Net.Sockets;

public sealed class ServerFixture : IDisposable
{
    /// <summary>
    /// Filled by the server's accept callback and emptied by the test, in the order of acceptance.
    /// </summary>
    private readonly BlockingCollection<ISocketConnection> _accepted = new();

    public ServerFixture(SynchronizationContext? context = null)
    {
        Server = new TcpSocketServer(Factory, context) { OnAcceptNewConnectionCallback = _accepted.Add };
        // Port 0 lets the system pick a free port, so fixtures can run side by side; Port reports
        // the one chosen.
        Assert.True(Server.Start("127.0.0.1", 0, 16));
    }

    public static DefaultNetPackageSerializerFactory Factory { get; } = new(new DefaultTovuNetPackageFactory());

    public TcpSocketServer Server { get; }

    public int Port => Server.LocalPort;

    /// <summary>
    /// TryTake blocks its thread for up to the time limit, so it runs on the pool rather than on
    /// the test's thread. Running out of time becomes an exception instead of a null connection.
    /// </summary>
    public async Task<ISocketConnection> NextConnectionAsync() =>
        await Task.Run(() => _accepted.TryTake(out var c, WaitLimit) ? c : throw new TimeoutException("no connection accepted"));

    /// <summary>
    /// Stops only the listening side. Connections already handed out stay open and are closed by
    /// the tests or their clients.
    /// </summary>
    public void Dispose() => Server.Stop();
}

public class TcpSocketClientServerTests
{
    [Fact]
    public async Task TenThousandPackagesEachWay_ArriveCompleteAndInOrder()
    {
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory);
        var atClient = new Notifications();
        atClient.Attach(client);
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));
        var serverSide = await fixture.NextConnectionAsync();
        var atServer = new Notifications();
        atServer.Attach(serverSide);
        serverSide.BeginReceive(null);

        const int count = 10_000;
        // Both directions send at the same time from separate pool threads. Ids count up one way
        // and down the other, and sizes vary from 0 to 299 and 0 to 199 bytes, so frames are cut
        // at changing places and lost, swapped or mixed packages show up in the checks.
        var up = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                client.Send(Package(i, i % 300));
            }
        });
        var down = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                serverSide.Send(Package(-i, i % 200));
            }
        });
        await Task.WhenAll(up, down).WaitAsync(WaitLimit);
        await atServer.WaitForPackagesAsync(count);
        await atClient.WaitForPackagesAsync(count);

        var received = atServer.Packages.Cast<DefaultTovuNetPackage>().ToList();
        Assert.Equal(Enumerable.Range(0, count), received.Select(p => p.ProtoId));
        Assert.All(received, p => Assert.Equal(p.ProtoId % 300, p.Data.Length));
        Assert.All(received, AssertIntact);
        var returned = atClient.Packages.Cast<DefaultTovuNetPackage>().ToList();
        Assert.Equal(Enumerable.Range(0, count).Select(i => -i), returned.Select(p => p.ProtoId));
        Assert.All(returned, AssertIntact);

        client.Disconnect();
        await atServer.Closed.WaitAsync(WaitLimit);
        // The client disconnected by its own call, which only the other end reports as a close.
        Assert.Empty(atClient.Events);
    }

    [Fact]
    public async Task Server_HandsOutConnectionsNotYetReceiving()
    {
        using var fixture = new ServerFixture();
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await raw.ConnectAsync(IPAddress.Loopback, fixture.Port);
        var connection = await fixture.NextConnectionAsync();
        // The local port of the raw socket identifies it, proving that this connection is the one
        // just accepted.
        Assert.Equal(((IPEndPoint)raw.LocalEndPoint!).Port, connection.RemotePort);

        var notifications = new Notifications();
        connection.OnReceiveCallback = notifications.OnPackage;
        raw.Send(ServerFixture.Factory.CreateNetPackageSerializer().Serialize(Package(9)));
        // The frame has been sent by now, so the pause gives a connection that was already
        // receiving time to reveal itself. The unread bytes wait in the socket and arrive once
        // BeginReceive is called.
        await Task.Delay(100);
        Assert.Empty(notifications.Packages);

        connection.BeginReceive(null);
        await notifications.WaitForPackagesAsync(1);
        connection.Close();
    }

    [Fact]
    public async Task Server_PostsAcceptedConnectionsToItsContext()
    {
        using var context = new PumpSynchronizationContext();
        var accepted = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new TcpSocketServer(ServerFixture.Factory, context)
        {
            OnAcceptNewConnectionCallback = c =>
            {
                // Recording the thread id inside the callback shows where it ran; comparing it
                // with the pump's thread proves that the accept was posted there.
                accepted.SetResult(Environment.CurrentManagedThreadId);
                c.Close();
            },
        };
        Assert.True(server.Start("127.0.0.1", 0, 4));
        try
        {
            using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await raw.ConnectAsync(IPAddress.Loopback, server.LocalPort);
            Assert.Equal(context.ThreadId, await accepted.Task.WaitAsync(WaitLimit));
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public async Task Server_WithoutAcceptCallbackClosesTheSocket()
    {
        var server = new TcpSocketServer(ServerFixture.Factory);
        Assert.True(server.Start("127.0.0.1", 0, 4));
        try
        {
            using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await raw.ConnectAsync(IPAddress.Loopback, server.LocalPort);
            // An empty result means the server closed the connection without sending anything. If
            // the socket were left open, the read would end in a timeout instead.
            Assert.Empty(await ReadToEndAsync(raw));
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public async Task Server_StopKeepsHandedOutConnections()
    {
        var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory);
        var atClient = new Notifications();
        atClient.Attach(client);
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));
        var serverSide = await fixture.NextConnectionAsync();
        // Disposed midway on purpose, so there is no using declaration. LocalPort falls back to 0
        // after the stop, while the accepted connection must still deliver a package.
        fixture.Dispose();
        Assert.Equal(0, fixture.Server.LocalPort);

        serverSide.Send(Package(5));
        await atClient.WaitForPackagesAsync(1);
        client.Disconnect();
    }

    [Fact]
    public async Task Client_PeerCloseCallsDisconnectOnceAndForgets()
    {
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory);
        var notifications = new Notifications();
        notifications.Attach(client);
        Assert.True(await client.ConnectAsync("localhost", fixture.Port));
        Assert.True(client.IsConnected);

        (await fixture.NextConnectionAsync()).Close();

        await notifications.Closed.WaitAsync(WaitLimit);
        // Leaves time for a second close notice, which the exact comparison of events would then
        // catch.
        await Task.Delay(50);
        Assert.Equal(["close"], notifications.Events);
        Assert.False(client.IsConnected);
        // Sending without a connection must be silently ignored; an exception here fails the test.
        client.Send(Package(1));
    }

    [Fact]
    public async Task Client_ErrorReportsErrorThenDisconnect()
    {
        using var context = new PumpSynchronizationContext();
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory, context);
        var notifications = new Notifications();
        notifications.Attach(client);
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));

        // A body claiming more data than its frame holds.
        var serverSide = await fixture.NextConnectionAsync();
        // The raw package is sent as the body unchanged, so the frame itself is valid with 12
        // bytes. The client reads them as id 1, session 2 and a data length of 50 with no data
        // behind it, and the receive fails.
        serverSide.Send(new RawNetPackage { Data = [0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 50] });

        await notifications.Closed.WaitAsync(WaitLimit);
        // The close event is queued before Closed completes, so both events are present here, and
        // their order shows that the error came first.
        var events = notifications.Events;
        Assert.Equal(2, events.Count);
        Assert.StartsWith("error -1 Receive Catch Exception: ", events[0]);
        Assert.Equal("close", events[1]);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task Client_DisconnectForgetsTheConnectionAndReportsNothing()
    {
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory);
        var notifications = new Notifications();
        notifications.Attach(client);
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));
        var serverSide = await fixture.NextConnectionAsync();
        var atServer = new Notifications();
        atServer.Attach(serverSide);
        serverSide.BeginReceive(null);

        client.Disconnect();

        Assert.False(client.IsConnected);
        await atServer.Closed.WaitAsync(WaitLimit);
        await Task.Delay(50);
        // Unlike a close by the peer, the client's own Disconnect raises neither a close nor an
        // error event, even though the server side has already noticed it.
        Assert.Empty(notifications.Events);
        client.Send(Package(1));
    }

    [Fact]
    public async Task Client_ReceiveCallbackIsTakenAtConnectTime()
    {
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory);
        var first = new Notifications();
        var second = new Notifications();
        client.OnReceiveCallback = first.OnPackage;
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));
        // Replacing the callback after connecting must not affect the running connection, so the
        // package still reaches the first recorder.
        client.OnReceiveCallback = second.OnPackage;

        (await fixture.NextConnectionAsync()).Send(Package(1));

        await first.WaitForPackagesAsync(1);
        Assert.Empty(second.Packages);
        client.Disconnect();
    }

    [Fact]
    public async Task Client_NotificationsRunOnTheGivenContext()
    {
        using var context = new PumpSynchronizationContext();
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory, context);
        var threads = new ConcurrentBag<int>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnReceiveCallback = _ => threads.Add(Environment.CurrentManagedThreadId);
        client.OnDisconnectCallback = () =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            done.SetResult();
        };
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));
        var serverSide = await fixture.NextConnectionAsync();
        serverSide.Send(Package(1));
        serverSide.Send(Package(2));
        serverSide.Close();

        await done.Task.WaitAsync(WaitLimit);
        // Two packages and one disconnect make three entries. The disconnect handler adds its
        // thread id before completing the task, so the count is final here.
        Assert.Equal(3, threads.Count);
        Assert.All(threads, id => Assert.Equal(context.ThreadId, id));
    }
}

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with each other. That matters because
/// the listener test expects an exact number of exception entries, which a stray one would upset.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class TcpSocketLoggingTests
{
    [Fact]
    public async Task Connect_ToClosedPortYieldsFalseAndLogs()
    {
        using var log = new LogCapture();
        int port;
        // Binding reserves a free port and disposing the socket releases it, so nothing should be
        // listening there when the client tries to connect.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        var client = new TcpSocketClient(ServerFixture.Factory);

        // A refused connection is reported as false plus a log entry, not as an exception to the
        // caller.
        Assert.False(await client.ConnectAsync("127.0.0.1", port));
        Assert.False(client.IsConnected);
        Assert.Contains(log.Texts(ELogLevel.Exception), t => t.Contains("SocketException"));
    }

    [Fact]
    public async Task Connect_WhileConnectedWarnsAndReplacesTheConnection()
    {
        using var log = new LogCapture();
        using var fixture = new ServerFixture();
        var client = new TcpSocketClient(ServerFixture.Factory);
        var notifications = new Notifications();
        notifications.Attach(client);
        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));
        // Taking the first connection out of the queue now ensures that the later call returns the
        // replacement.
        var old = await fixture.NextConnectionAsync();
        var atOld = new Notifications();
        atOld.Attach(old);
        old.BeginReceive(null);

        Assert.True(await client.ConnectAsync("127.0.0.1", fixture.Port));

        // The text is compared exactly, spelling included, so changing the logged message means
        // changing it here as well.
        Assert.Contains("Socket Has Connected, Now Disconnecct It", log.Texts(ELogLevel.Warning));
        await atOld.Closed.WaitAsync(WaitLimit);
        var current = await fixture.NextConnectionAsync();
        var atCurrent = new Notifications();
        atCurrent.Attach(current);
        current.BeginReceive(null);
        client.Send(Package(3));
        await atCurrent.WaitForPackagesAsync(1);
        // Replacing a connection closes the old one, as its server side noticed, but the client's
        // handlers hear nothing about it.
        Assert.Empty(notifications.Events);
        client.Disconnect();
    }

    [Fact]
    public void Listen_LogsSuccessWarnsOnSecondListenAndFailsOnBadAddress()
    {
        using var log = new LogCapture();
        var listener = new TcpSocketListener();
        try
        {
            Assert.True(listener.Listen("127.0.0.1", 0, 4));
            // The log shows the requested port 0, not the port the system assigned.
            Assert.Contains("Listen 127.0.0.1:0 Succ", log.Texts(ELogLevel.Info));
            var firstPort = listener.LocalPort;

            Assert.True(listener.Listen("127.0.0.1", 0, 4));
            Assert.Contains("Socket Has Listen, Now Close It", log.Texts(ELogLevel.Warning));
            Assert.Contains("Close Accept", log.Texts(ELogLevel.Info));
            // Only checked for being set: the system may hand out the same port again after the
            // first socket closes, so the two ports are not compared.
            Assert.NotEqual(0, listener.LocalPort);
            Assert.NotEqual(0, firstPort);

            var other = new TcpSocketListener();
            // One call fails on an address that cannot be parsed, the other on a port the first
            // listener still holds. Each returns false and logs one exception, which gives the two
            // entries counted below.
            Assert.False(other.Listen("not an address", 0, 4));
            Assert.False(other.Listen("127.0.0.1", listener.LocalPort, 4));
            Assert.Equal(2, log.Texts(ELogLevel.Exception).Count);
        }
        finally
        {
            listener.Close();
        }
    }
}
