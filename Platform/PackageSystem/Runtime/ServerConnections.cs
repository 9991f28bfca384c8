using System.Net;
using System.Net.Sockets;

namespace PackageSystem;

/// <summary>
/// The HTTP stack a manager makes for itself: at most <see cref="PackageManagerOptions.MaxConnectionsPerServer"/>
/// connections to one server, and connection attempts bounded by <see cref="PackageManagerOptions.ConnectTimeout"/>
/// on the manager's clock. The stack goes on with an attempt after the request that started it was cancelled (to
/// give the connection to the next request), so a request's own limits do not bound it: against a server that
/// never completes the handshake the attempts would otherwise wait for the system's limit, minutes on Linux.
/// </summary>
internal static class ServerConnections
{
    public static SocketsHttpHandler CreateHandler(PackageManagerOptions options)
    {
        var time = options.TimeProvider;
        var limit = options.ConnectTimeout > TimeSpan.Zero ? options.ConnectTimeout : Timeout.InfiniteTimeSpan;
        return new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(1, options.MaxConnectionsPerServer),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectCallback = (context, cancel) => ConnectAsync(context.DnsEndPoint, limit, time, cancel),
        };
    }

    private static async ValueTask<Stream> ConnectAsync(DnsEndPoint endPoint, TimeSpan limit, TimeProvider time, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var expiry = new CancellationTokenSource(limit, time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, expiry.Token);
        try
        {
            await socket.ConnectAsync(endPoint, linked.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException e) when (expiry.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {endPoint.Host}:{endPoint.Port} within {limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s", e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
