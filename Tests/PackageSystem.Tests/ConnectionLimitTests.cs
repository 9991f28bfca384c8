using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tovu.Tests.Shared;

namespace PackageSystem.Tests;

/// <summary>
/// What a download may hold open: never more connections to a server than the manager allows, whatever the caller
/// asks for, and no connection attempt that outlives its limit against a server that never completes a handshake.
/// </summary>
public sealed class ConnectionLimitTests : ServedProjectTests
{
    [Theory]
    [InlineData(int.MaxValue, 3, 3)]
    [InlineData(2, 16, 2)]
    [InlineData(int.MaxValue, 1, 1)]
    public async Task A_download_runs_at_most_the_manager_s_connections_whatever_it_asks_for(int asked, int cap, int most)
    {
        Project.Build("1", pack: EPackMode.File);
        Server.BundleDelay = TimeSpan.FromMilliseconds(30);
        using var test = new PackageTestHost(Project, configure: o => o.MaxConnectionsPerServer = cap);
        var package = await test.StartHostAsync(Server.Address);
        var before = Server.Connections.Count;

        Assert.True((await test.UpdateAsync(package, maxConcurrency: asked)).Succeeded);

        Assert.Equal(9, Server.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.InRange(Server.MaxInFlight, 1, most);
        Assert.InRange(Server.Connections.Count - before, 1, most);
    }

    [Fact]
    public async Task A_connection_attempt_to_a_server_that_never_answers_the_handshake_ends_at_the_connect_timeout()
    {
        // A listening socket whose accept queue is full: the system drops every further handshake, so a client waits
        // in SYN-SENT, as against a server out of descriptors.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await filler.ConnectAsync(IPAddress.Loopback, port);

        var time = new ManualTimeProvider(DateTimeOffset.UtcNow);
        using var test = new PackageTestHost(Project, time: time, configure: o => o.ConnectTimeout = TimeSpan.FromSeconds(5));
        var package = await test.StartHostAsync($"http://127.0.0.1:{port}");
        var request = package.RequestVersionAsync(true, 60);
        Assert.True(test.Host.StepUntil(() => HandshakesWaiting(port) > 0, TimeSpan.FromSeconds(10)), "no handshake was started");

        time.Advance(TimeSpan.FromSeconds(5));
        var result = await test.Pump(request);

        Assert.False(result.Succeeded);
        Assert.Equal(EDownloadErrorKind.Network, result.ErrorKind);
        Assert.Contains("within 5 s", result.Error);
        Assert.True(SpinWait.SpinUntil(() => HandshakesWaiting(port) == 0, TimeSpan.FromSeconds(5)), "a connection attempt is still waiting");
    }

    // Sockets of this machine in SYN-SENT towards the port (IPv4, and IPv4 through a dual-mode IPv6 socket).
    private static int HandshakesWaiting(int port)
    {
        var suffix = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        return new[] { "/proc/net/tcp", "/proc/net/tcp6" }.Where(File.Exists).SelectMany(File.ReadLines)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(fields => fields.Length > 3 && fields[2].EndsWith(suffix, StringComparison.Ordinal) && fields[3] == "02");
    }
}
