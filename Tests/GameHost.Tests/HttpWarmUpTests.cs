/*
 * Checks the early request that HttpWarmUp.Start sends, using a bare TCP listener on the loopback
 * address as the server. Each test listens first, calls Start, accepts the connection and reads
 * the request head as raw text; no reply is ever sent. Port 0 lets the system choose a free port,
 * and a 20 second timeout keeps a missing request from hanging the run.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameHost.Tests;

public class HttpWarmUpTests
{
    /// <summary>
    /// The address has a path and a query, yet the request line must read "HEAD / HTTP/1.1": only
    /// the server part is used.
    /// </summary>
    [Fact]
    public async Task Start_sends_one_head_request_to_the_server_root_without_waiting()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

            // Returns before the server has even accepted: the caller is the main thread about to open the window.
            HttpWarmUp.Start($"http://127.0.0.1:{port}/game_gateway/api/gateway.php?x=1");

            using var client = await listener.AcceptTcpClientAsync(timeout.Token);
            var head = await ReadHeadAsync(client.GetStream(), timeout.Token);

            Assert.StartsWith("HEAD / HTTP/1.1\r\n", head, StringComparison.Ordinal);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Attribute values must be constants, so {port} is filled in at run time. In
    /// "localhost:{port}/..." a URI parser takes localhost for the scheme, so that row is not http
    /// either.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1:{port}/file")]
    [InlineData("ws://127.0.0.1:{port}/socket")]
    [InlineData("localhost:{port}/game_gateway/api/gateway.php")]
    [InlineData("127.0.0.1:{port}")]
    [InlineData("/relative/path")]
    public async Task Start_ignores_what_is_not_an_http_address(string? url)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

            HttpWarmUp.Start(url?.Replace("{port}", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            // Then a real address of the same server: its request is the first and the only one the server gets.
            HttpWarmUp.Start($"http://127.0.0.1:{port}/");

            using var client = await listener.AcceptTcpClientAsync(timeout.Token);
            var head = await ReadHeadAsync(client.GetStream(), timeout.Token);
            Assert.StartsWith("HEAD / HTTP/1.1\r\n", head, StringComparison.Ordinal);
            Assert.Contains($"Host: 127.0.0.1:{port}\r\n", head, StringComparison.Ordinal);
            // One connection was accepted above, so another one waiting here would have come from
            // the ignored address.
            Assert.False(listener.Pending(), "a second connection came in");
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends an HTTP head. The client keeps the connection open for
    /// a reply, so waiting for the end of the stream could block until the timeout.
    /// </summary>
    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // A read of 0 bytes means the client closed early; the assertion then fails instead of
            // looping forever.
            Assert.Equal(1, await stream.ReadAsync(buffer, cancel));
            head.Append((char)buffer[0]);
        }

        return head.ToString();
    }
}
