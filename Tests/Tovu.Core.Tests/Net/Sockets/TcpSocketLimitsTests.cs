/*
 * Covers the two limits that protect a connection from an unresponsive peer: the cap on queued
 * send bytes and the idle timeout. The queue tests block a connection with one huge package to a
 * peer that never reads, then add frames of known size until the cap is passed. The idle tests
 * move a ManualTimeProvider instead of waiting. Both failures surface through Notifications as one
 * socket error followed by one close. The last tests check that server and client pass their
 * settings on and refuse values out of range.
 */
using System.Net.Sockets;
using static Tovu.Core.Tests.Net.Sockets.SocketTestKit;

namespace Tovu.Core.Tests.Net.Sockets;

/// <summary>Peers that never read, and peers that go silent: bounded queues and the optional idle timeout.</summary>
public sealed class TcpSocketLimitsTests
{
    /// <summary>
    /// The number is the SocketError value and the text its name, so both limits look to a handler
    /// like ordinary socket errors, although the connection itself detects them.
    /// </summary>
    private const string QueueFull = "error 10055 Send Got Socket Error: NoBufferSpaceAvailable";
    private const string TimedOut = "error 10060 Receive Got Socket Error: TimedOut";

    /// <summary>
    /// The 8 MiB maximum leaves room for the 4,000,000-byte bodies used to block the send path.
    /// </summary>
    private static DefaultNetPackageSerializer Serializer() => new(new DefaultTovuNetPackageFactory(), 4, 8 * 1024 * 1024);

    [Fact]
    public async Task A_peer_that_never_reads_gets_one_send_error_and_a_close_once_the_queue_passes_its_limit()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer(), sendBufferSize: 64 * 1024);
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        // Lowered before the first send. The package in flight is larger than this limit and still
        // raises nothing, so what counts is the data waiting behind it.
        connection.MaxQueuedSendBytes = 1024 * 1024;

        // Far more than the kernel buffers hold: this one stays in flight, everything later queues behind it.
        connection.Send(Package(0, 4_000_000));
        // Ten frames of 100 016 bytes fit under 1 MiB; the eleventh does not.
        for (var i = 1; i <= 10; i++)
        {
            connection.Send(Package(i, 100_000));
        }

        Assert.Empty(notifications.Events);
        Assert.False(connection.IsClosed);

        // Ten waiting frames make 1,000,160 bytes, below 1,048,576; this one would make 1,100,176.
        // The error and close are raised before Send returns, and package 12 then meets a closed
        // connection and adds no event.
        connection.Send(Package(11, 100_000));
        connection.Send(Package(12, 100_000));

        Assert.Equal([QueueFull, "close"], notifications.Events);
        Assert.True(connection.IsClosed);
    }

    [Fact]
    public async Task The_default_limit_is_four_mebibytes()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer(), sendBufferSize: 64 * 1024);
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);

        Assert.Equal(4 * 1024 * 1024, connection.MaxQueuedSendBytes);
        connection.Send(Package(0, 4_000_000));
        // 41 frames of 100,016 bytes are 4,100,656, just under the limit of 4,194,304. The 42nd
        // brings the total to 4,200,672 and trips it.
        for (var i = 1; i <= 41; i++)
        {
            connection.Send(Package(i, 100_000));
        }

        Assert.Empty(notifications.Events);
        connection.Send(Package(42, 100_000));
        Assert.Equal([QueueFull, "close"], notifications.Events);
    }

    /// <summary>
    /// Timeline: a package at 29 s moves the deadline from 30 s to 59 s, the connection is still
    /// alive at 58 s, and it times out at 59 s exactly.
    /// </summary>
    [Fact]
    public async Task A_silent_peer_times_out_and_every_complete_package_starts_the_idle_time_again()
    {
        var clock = new ManualTimeProvider();
        var (connection, peer) = await ConnectedPairAsync(Serializer(), clock);
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.IdleTimeoutSeconds = 30;
        connection.BeginReceive(null);

        clock.Advance(TimeSpan.FromSeconds(29));
        peer.Send(Serializer().Serialize(Package(1)));
        // The package must have been handled before the clock moves on; otherwise the next 29 s
        // would run past the old deadline.
        await notifications.WaitForPackagesAsync(1);
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Empty(notifications.Events);

        // Half a frame is no package: it does not count as activity.
        var frame = Serializer().Serialize(Package(2, 50));
        // 10 of 66 bytes, not even a full header. Had it restarted the idle time, the last second
        // would not end the connection.
        peer.Send(frame, 0, 10, SocketFlags.None);
        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal([TimedOut, "close"], notifications.Events);
        Assert.True(connection.IsClosed);
        Assert.Equal(0, clock.ActiveTimerCount);
        Assert.Empty(await ReadToEndAsync(peer));
    }

    [Fact]
    public async Task Without_an_idle_timeout_a_silent_peer_is_kept()
    {
        var clock = new ManualTimeProvider();
        var (connection, peer) = await ConnectedPairAsync(Serializer(), clock);
        using var _ = peer;
        var notifications = new Notifications();
        notifications.Attach(connection);
        connection.BeginReceive(null);

        clock.Advance(TimeSpan.FromDays(1));

        Assert.Equal(0, connection.IdleTimeoutSeconds);
        Assert.Empty(notifications.Events);
        Assert.False(connection.IsClosed);
        // With the default of 0 no idle timer is created at all, so even a whole day changes
        // nothing.
        Assert.Equal(0, clock.ActiveTimerCount);
        connection.Close();
    }

    /// <summary>
    /// One clock drives both ends, with different timeouts (5 s and 7 s) so that the server's
    /// connection must expire first.
    /// </summary>
    [Fact]
    public async Task Server_and_client_hand_their_limits_to_their_connections()
    {
        var clock = new ManualTimeProvider();
        var accepted = new TaskCompletionSource<ISocketConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new TcpSocketServer(ServerFixture.Factory, null, clock)
        {
            IdleTimeoutSeconds = 5,
            MaxQueuedSendBytes = 1000,
            OnAcceptNewConnectionCallback = c => accepted.TrySetResult(c),
        };
        Assert.True(server.Start("127.0.0.1", 0, 4));
        try
        {
            var client = new TcpSocketClient(ServerFixture.Factory, null, clock) { IdleTimeoutSeconds = 7 };
            var atClient = new Notifications();
            // Attached to the client before connecting, so that no close can slip past unseen.
            atClient.Attach(client);
            Assert.True(await client.ConnectAsync("127.0.0.1", server.LocalPort));
            var serverSide = (TcpSocketConnection)await accepted.Task.WaitAsync(WaitLimit);
            var atServer = new Notifications();
            atServer.Attach(serverSide);
            // The accepted connection does not start by itself here; the test begins receiving
            // after attaching the recorder.
            serverSide.BeginReceive(null);
            Assert.Equal(1000, serverSide.MaxQueuedSendBytes);

            clock.Advance(TimeSpan.FromSeconds(5));
            Assert.Equal([TimedOut, "close"], atServer.Events);

            clock.Advance(TimeSpan.FromSeconds(2));
            await atClient.Closed.WaitAsync(WaitLimit);
            // The client either timed out itself at 7 s or saw the server's close first; it reports once either way.
            Assert.Equal(1, atClient.CloseCount);
        }
        finally
        {
            server.Stop();
        }
    }

    [Fact]
    public async Task Limits_out_of_range_are_refused()
    {
        var (connection, peer) = await ConnectedPairAsync(Serializer());
        using var _ = peer;
        // Zero is refused for the queue limit but valid for the idle timeout, where it means off;
        // hence 0 is tried on one and -1 on the other. Server and client check in their own
        // setters, before any connection exists.
        Assert.Throws<ArgumentOutOfRangeException>(() => connection.MaxQueuedSendBytes = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => connection.IdleTimeoutSeconds = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => new TcpSocketServer(ServerFixture.Factory).IdleTimeoutSeconds = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => new TcpSocketClient(ServerFixture.Factory).MaxQueuedSendBytes = -5);
        connection.Close();
    }
}
