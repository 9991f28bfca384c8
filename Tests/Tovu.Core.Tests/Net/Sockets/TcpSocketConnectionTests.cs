/*
 * Exercises TcpSocketConnection over real loopback sockets, with a raw socket as the peer so that
 * tests control the exact bytes and the way the other side closes. Tests usually take a connected
 * pair, attach a Notifications recorder, start receiving and then compare the recorded events with
 * what was sent. A close begun by the peer or by an error is announced with one close event,
 * preceded by an error event where there was a fault, while a local Close raises nothing. Local
 * Close also lets queued packages leave first, limited by a timeout that runs on a manual clock in
 * the tests concerned. Frames take 16 bytes plus the body, which the byte counts rely on.
 */
using System.Net.Sockets;
using Tovu.Core.Tests.Support;
using static Tovu.Core.Tests.Net.Sockets.SocketTestKit;

namespace Tovu.Core.Tests.Net.Sockets;

public class TcpSocketConnectionTests
{
    /// <summary>
    /// Gives a new instance on every call, so the connection under test and the test's own framing
    /// do not share a serializer.
    /// </summary>
    private static DefaultNetPackageSerializer Serializer(int maxBodyLength = DefaultNetPackageSerializer.DefaultMaxBodyLength) =>
        new(new DefaultTovuNetPackageFactory(), 4, maxBodyLength);

    [Fact]
    public async Task Constructor_ReadsRemoteEndPointAndSetsOptions()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(1);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(listener.LocalEndPoint!);
        using var peer = await listener.AcceptAsync().WaitAsync(WaitLimit);
        // Checked before the connection exists, so that the true value further down is shown to be
        // the constructor's work.
        Assert.False(socket.NoDelay);

        var connection = new TcpSocketConnection(socket, Serializer());

        Assert.Equal("127.0.0.1", connection.RemoteIp);
        Assert.Equal(((System.Net.IPEndPoint)peer.LocalEndPoint!).Port, connection.RemotePort);
        Assert.True(socket.NoDelay);
        Assert.NotEqual(0, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        connection.Close();
    }

    /// <summary>
    /// The first package is far larger than the others, so a later small one would overtake it if
    /// sends were not queued. The expected stream is 100,016 + 19 + 19 = 100,054 bytes.
    /// </summary>
    [Fact]
    public async Task Send_FramesLeaveInCallOrder()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        connection.Send(Package(1, 100_000));
        connection.Send(Package(2));
        connection.Send(Package(3));

        var reference = Serializer();
        var expected = new[] { 1, 2, 3 }.SelectMany(id => reference.Serialize(Package(id, id == 1 ? 100_000 : 3))).ToArray();
        Assert.Equal(expected, await ReadExactlyAsync(peer, expected.Length));
        connection.Close();
    }

    [Fact]
    public async Task Receive_ReassemblesFramesSplitAnywhere()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        // Bodies grow from 0 to 133 bytes, so frames run from 16 to 149 bytes and include one with
        // an empty body. The total is 1,650 bytes.
        var bytes = Enumerable.Range(0, 20).SelectMany(i => Serializer().Serialize(Package(i, i * 7))).ToArray();
        // Pieces of 5 bytes are shorter than any frame and do not line up with the frame size, so
        // cuts fall inside headers as well as bodies.
        for (var offset = 0; offset < bytes.Length; offset += 5)
        {
            peer.Send(bytes, offset, Math.Min(5, bytes.Length - offset), SocketFlags.None);
        }

        await notifications.WaitForPackagesAsync(20);
        Assert.Equal(Enumerable.Range(0, 20), notifications.Packages.Cast<DefaultTovuNetPackage>().Select(p => p.ProtoId));
        Assert.All(notifications.Packages.Cast<DefaultTovuNetPackage>(), AssertIntact);
        connection.Close();
    }

    /// <summary>
    /// Packages that arrive together must reach the context as one posted action. That keeps their
    /// order and spares one post per package.
    /// </summary>
    [Fact]
    public async Task Receive_ChunkOfSeveralFramesIsPostedAsOneAction()
    {
        using var context = new PumpSynchronizationContext();
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        var threads = new List<int>();
        var received = new List<int>();
        connection.OnReceiveCallback = p =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            received.Add(((DefaultTovuNetPackage)p).ProtoId);
        };
        connection.BeginReceive(context);

        var chunk = new[] { 5, 6, 7 }.SelectMany(i => Serializer().Serialize(Package(i))).ToArray();
        // One Send call for all three frames, 57 bytes, so that they can arrive as a single chunk.
        peer.Send(chunk);

        var deadline = DateTime.UtcNow + WaitLimit;
        // Waits for the post itself, not for the callback. If the deadline passes, the assertions
        // below report the failure.
        while (context.PostedCount < 1 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }

        // The probes are queued behind the package action, so once they have run the packages have
        // been handled. Posting each package separately would make the final count 5 and not 3.
        await PostAsync(context, () => { });
        await PostAsync(context, () => Assert.Equal([5, 6, 7], received));
        Assert.All(threads, id => Assert.Equal(context.ThreadId, id));
        Assert.Equal(3, context.PostedCount); // the package list, then our two probes
        connection.Close();
    }

    [Fact]
    public async Task Receive_WithoutCallbackDropsPackagesAndGoesOn()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        connection.BeginReceive(null);
        peer.Send(Serializer().Serialize(Package(1)));
        // Gives the first package time to arrive while no callback is set. If it were kept for
        // later, the check for a single package below would fail.
        await Task.Delay(50);

        var notifications = new Notifications();
        notifications.Attach(connection);
        peer.Send(Serializer().Serialize(Package(2)));
        await notifications.WaitForPackagesAsync(1);
        Assert.Equal(2, ((DefaultTovuNetPackage)Assert.Single(notifications.Packages)).ProtoId);
        connection.Close();
    }

    [Fact]
    public async Task PeerClose_RaisesOneCloseAndNoError()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        peer.Shutdown(SocketShutdown.Both);
        peer.Dispose();

        await notifications.Closed.WaitAsync(WaitLimit);
        // Leaves time for a second close or a late error to show up before the events are
        // compared.
        await Task.Delay(50);
        Assert.Equal(["close"], notifications.Events);
        Assert.True(connection.IsClosed);
        // Sending on a closed connection must be ignored and not raise.
        connection.Send(Package(1));
    }

    [Fact]
    public async Task PeerReset_RaisesSocketErrorThenClose()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        // Lingering for zero seconds makes Close reset the connection instead of ending it in the
        // normal way, so the receiver sees an error and not the end of the stream.
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();

        await notifications.Closed.WaitAsync(WaitLimit);
        Assert.Equal([$"error {(int)SocketError.ConnectionReset} Receive Got Socket Error: ConnectionReset", "close"], notifications.Events);
    }

    [Fact]
    public async Task SendToResetPeer_RaisesSocketErrorThenClose()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        var notifications = new Notifications();
        notifications.Attach(connection);
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();

        // Not receiving, so only the send path can notice the reset.
        for (var i = 0; i < 100 && notifications.CloseCount == 0; i++)
        {
            connection.Send(Package(i, 1000));
            await Task.Delay(10);
        }

        await notifications.Closed.WaitAsync(WaitLimit);
        var events = notifications.Events;
        Assert.Equal(2, events.Count);
        Assert.Matches(@"^error \d+ Send Got Socket Error: \w+$", events[0]);
        // The exact socket error may vary, so only two codes are ruled out: 0, which is
        // SocketError.Success, and -1, which is reported for caught exceptions.
        Assert.DoesNotMatch(@"^error (0|-1) ", events[0]);
        Assert.Equal("close", events[1]);
        Assert.True(connection.IsClosed);
    }

    [Fact]
    public async Task LocalClose_RaisesNothingAndClosesThePeer()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        connection.Close();
        // A second Close must change nothing.
        connection.Close();

        // An empty read to the end means that the peer saw the stream close without any data.
        Assert.Empty(await ReadToEndAsync(peer));
        await Task.Delay(50);
        Assert.Empty(notifications.Events);
        Assert.True(connection.IsClosed);
    }

    [Fact]
    public async Task CloseWhileSending_FlushesQueuedPackagesThenCloses()
    {
        var clock = new ManualTimeProvider();
        var (connection, peer) = await ConnectedPairAsync(Serializer(), clock, sendBufferSize: 64 * 1024);
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        // Far more than the kernel buffers hold: the first send is still in flight while the rest queue up behind it.
        for (var i = 0; i < 20; i++)
        {
            connection.Send(Package(i, 200_000));
        }

        connection.Close();
        // Comes after Close, so it must be dropped: the peer receives packages 0 to 19 and no 99.
        connection.Send(Package(99));
        // The one timer is the close timeout. Its clock is moved only by hand, so it cannot fire
        // here, and the connection can close only because the queue has emptied.
        Assert.Equal(1, clock.ActiveTimerCount);

        var bytes = await ReadToEndAsync(peer);
        var packages = Serializer().Deserialize(bytes, bytes.Length).Cast<DefaultTovuNetPackage>().ToList();
        Assert.Equal(Enumerable.Range(0, 20), packages.Select(p => p.ProtoId));
        Assert.All(packages, AssertIntact);
        Assert.Empty(notifications.Events);
        // The timer has to be released once the flush is done, or it would outlive the connection.
        Assert.Equal(0, clock.ActiveTimerCount);
    }

    [Fact]
    public void CloseTimeout_RefusesWhatNoTimerCanWaitButInfinite()
    {
        // Timeout.InfiniteTimeSpan is -1 ms and is accepted below, so -2 ms tests the negative
        // side next to it. The other value is one millisecond above int.MaxValue.
        foreach (var bad in new[] { TimeSpan.FromMilliseconds(-2), TimeSpan.FromMilliseconds(int.MaxValue + 1L) })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => new TcpSocketClient(ServerFixture.Factory) { CloseTimeout = bad });
            Assert.Throws<ArgumentOutOfRangeException>(() => new TcpSocketServer(ServerFixture.Factory) { CloseTimeout = bad });
        }

        Assert.Equal(Timeout.InfiniteTimeSpan, new TcpSocketClient(ServerFixture.Factory) { CloseTimeout = Timeout.InfiniteTimeSpan }.CloseTimeout);
        Assert.Equal(TcpSocketConnection.DefaultCloseTimeout, new TcpSocketServer(ServerFixture.Factory).CloseTimeout);
    }

    [Fact]
    public async Task Large_package_with_late_reader_arrives_whole()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        var package = Package(42, 3_000_000);
        connection.Send(package);
        connection.Send(Package(43));

        // A reader that starts late: the send cannot complete until the peer drains the kernel buffers.
        await Task.Delay(100);
        // The header takes 16 bytes, and the second package has the default body of 3, which gives
        // the 19 read next.
        var first = await ReadExactlyAsync(peer, 16 + 3_000_000);
        var second = await ReadExactlyAsync(peer, 19);
        var packages = Serializer().Deserialize([.. first, .. second], first.Length + second.Length).Cast<DefaultTovuNetPackage>().ToList();
        Assert.Equal([42, 43], packages.Select(p => p.ProtoId));
        Assert.All(packages, AssertIntact);
        connection.Close();
    }

    /// <summary>
    /// The first column only names the case for a failure message. The streams are sent to a
    /// connection whose maximum body length the test lowers to 1 &lt;&lt; 16 = 65,536. The last one
    /// is just four bytes long, so it has to be refused on the declared length, without waiting for
    /// a body.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams => new()
    {
        { "negative data length", [0, 0, 0, 12, 0, 0, 0, 1, 0, 0, 0, 2, 0xFF, 0xFF, 0xFF, 0xF0] },
        { "body shorter than its data length", [0, 0, 0, 13, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 9, 1] },
        { "no frame at all", "GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray() },
        { "declared length over the maximum", [0, 0x10, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public async Task BadInput_ReportsCatchExceptionClosesAndReleasesTheSocket(string name, byte[] bytes)
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer(maxBodyLength: 1 << 16));
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        peer.Send(bytes);

        await notifications.Closed.WaitAsync(WaitLimit);
        var events = notifications.Events;
        // Assert.True is used for its message argument, which puts the name of the failing case
        // into the report.
        Assert.True(events.Count == 2, name);
        Assert.StartsWith("error -1 Receive Catch Exception: ", events[0]);
        Assert.Equal("close", events[1]);
        Assert.True(connection.IsClosed);
        // The peer reaching the end of its stream shows that the socket was really released and
        // not merely marked as closed.
        Assert.Empty(await ReadToEndAsync(peer));
    }

    [Fact]
    public async Task ReceiveCallbackThrowing_IsReportedAndCloses()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        // Set after Attach so that it replaces only the receive callback; the recorder still gets
        // the error and the close. With a null context there is no other thread to post to, so the
        // exception comes back to the receive path.
        connection.OnReceiveCallback = _ => throw new InvalidOperationException("handler broke");
        connection.BeginReceive(null);

        peer.Send(Serializer().Serialize(Package(1)));

        await notifications.Closed.WaitAsync(WaitLimit);
        Assert.StartsWith("error -1 Receive Catch Exception: handler broke\n", notifications.Events[0]);
    }

    [Fact]
    public async Task BeginReceive_Twice_IsRefused()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        connection.BeginReceive(null);
        // The refusal raises in the caller and is not reported through the error callback.
        Assert.Throws<InvalidOperationException>(() => connection.BeginReceive(null));
        connection.Close();
    }

    [Fact]
    public async Task ConcurrentSends_KeepEachSendersOrderAndEveryPackageWhole()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        const int threads = 8;
        const int perThread = 500;

        // Reading starts before the senders, so the peer keeps draining while they work. The total
        // is 8 * 500 * 56 = 224,000 bytes.
        var reading = ReadExactlyAsync(peer, threads * perThread * (16 + 40));
        var senders = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                connection.Send(Package(i, 40, sessionId: (uint)t));
            }
        })).ToArray();
        await Task.WhenAll(senders).WaitAsync(WaitLimit);

        var bytes = await reading;
        var packages = Serializer().Deserialize(bytes, bytes.Length).Cast<DefaultTovuNetPackage>().ToList();
        Assert.Equal(threads * perThread, packages.Count);
        Assert.All(packages, AssertIntact);
        // The session id marks the sending thread. Order is promised only within one thread, so
        // packages are grouped first and the mixing between threads is left unchecked.
        foreach (var group in packages.GroupBy(p => p.SessionId))
        {
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(p => p.ProtoId));
        }

        connection.Close();
    }

    [Fact]
    public async Task CloseWhileManyThreadsSend_NeitherHangsNorThrows()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        var draining = ReadToEndAsync(peer);
        var senders = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                connection.Send(Package(i, 64));
            }
        })).ToArray();

        // Lets the senders get going, so that Close lands in the middle of their loops. How many
        // packages get through is left open.
        await Task.Delay(5);
        connection.Close();
        await Task.WhenAll(senders).WaitAsync(WaitLimit);

        var bytes = await draining;
        var packages = Serializer().Deserialize(bytes, bytes.Length).Cast<DefaultTovuNetPackage>().ToList();
        Assert.True(connection.IsClosed);
        // A frame is 16 + 64 = 80 bytes, so a remainder would mean that the close cut a package in
        // half.
        Assert.Equal(0, bytes.Length % (16 + 64));
        Assert.All(packages, AssertIntact);
    }

    /// <summary>
    /// Runs the action on the context and hands its outcome back to the caller, so a failed
    /// assertion inside it fails the test instead of being raised on the pump thread. Asynchronous
    /// continuations keep the test's next steps off that thread.
    /// </summary>
    private static Task PostAsync(SynchronizationContext context, Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        context.Post(_ =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task.WaitAsync(WaitLimit);
    }
}

/// <summary>Logs a warning, so it runs with the tests that replace the log hook.</summary>
[Collection(GlobalStateCollection.Name)]
public class TcpSocketCloseTimeoutTests
{
    /// <summary>
    /// Covers the other way out of a pending Close: the queue cannot empty, so only the timeout can
    /// end the connection.
    /// </summary>
    [Fact]
    public async Task CloseWhilePeerNeverReads_ClosesAnywayWhenTheCloseTimeoutRunsOut()
    {
        using var log = new LogCapture();
        var clock = new ManualTimeProvider();
        var (connection, peer) = await ConnectedPairAsync(new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4), clock, sendBufferSize: 64 * 1024);
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);
        // Set before Close, which is what starts the timeout.
        connection.CloseTimeout = TimeSpan.FromSeconds(30);

        // Far more than both kernel buffers hold, so the send stays in flight while the peer reads nothing.
        connection.Send(Package(1, 4_000_000));
        connection.Close();

        Assert.False(connection.IsClosed);
        // At 29 of 30 seconds the connection must still be waiting; one second more reaches the
        // limit exactly, and the close follows within the Advance call.
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.False(connection.IsClosed);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(connection.IsClosed);
        Assert.Equal(0, clock.ActiveTimerCount);

        // The peer gets what had reached it, then the end of the stream; the rest of the package was dropped.
        var received = await ReadToEndAsync(peer);
        // The upper bound is one byte short of the whole frame of 4,000,016 bytes, so a complete
        // delivery would fail the test.
        Assert.InRange(received.Length, 0, 16 + 4_000_000 - 1);
        // Even when the timeout forces it, the close began locally, so neither an error nor a
        // close event is raised. The dropped data shows only as a warning in the log.
        Assert.Empty(notifications.Events);
        Assert.Contains(log.Texts(ELogLevel.Warning), t => t.Contains("unsent packages dropped"));
    }
}
