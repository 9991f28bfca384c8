/*
 * Answers requests over a plain socket, so a route can stall or cut its body short at will. The
 * constructor starts listening and launches the accept loop, and each connection is served by a
 * task of its own. That task reads the head, then the body by its Content-Length, stores the
 * request in the Last properties, replies according to the path and closes the connection. The
 * request is stored before the reply goes out, so a client that has its answer can look at it.
 * Dispose cancels the shared token and stops the listener, which ends the accept loop and a
 * stalled route.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameHost.Tests;

/// <summary>A tiny HTTP/1.1 server on loopback whose routes can misbehave on purpose.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        _listener.Start();
        // Runs on this thread up to its first await, so accepting has begun when the constructor
        // returns. The task is dropped because the loop handles its own failures.
        _ = AcceptLoop();
    }

    /// <summary>
    /// Holds the real port only once the listener has started, which the constructor sees to.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public string? LastMethod { get; private set; }

    public string? LastContentType { get; private set; }

    public Dictionary<string, string> LastHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public byte[] LastBody { get; private set; } = Array.Empty<byte>();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Throws when the token is cancelled or the listener is stopped; both mean the end
                // of the loop.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a route that stalls does not keep other connections waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        // A real variable named _, not a discard: it closes the connection however the method
        // ends. For a path with no route, that close is the only answer the client gets.
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var head = await ReadHead(stream);
            var lines = head.Split("\r\n");
            // "GET /ok HTTP/1.1" becomes method, path and version. The path keeps its query, so
            // "/ok?x=1" matches no route.
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                var colon = line.IndexOf(':');
                headers[line[..colon]] = line[(colon + 1)..].Trim();
            }

            var body = Array.Empty<byte>();
            if (headers.TryGetValue("Content-Length", out var length))
            {
                body = new byte[int.Parse(length)];
                await stream.ReadExactlyAsync(body);
            }

            // Connections are served side by side; the lock keeps the writes of two requests from
            // mixing.
            lock (LastHeaders)
            {
                LastMethod = parts[0];
                LastContentType = headers.GetValueOrDefault("Content-Type");
                LastHeaders.Clear();
                foreach (var (k, v) in headers)
                {
                    LastHeaders[k] = v;
                }

                LastBody = body;
            }

            var path = parts[1];
            switch (path)
            {
                case "/ok":
                    await Respond(stream, "200 OK", Encoding.UTF8.GetBytes("hello"), "X-Test: yes\r\n");
                    break;
                case "/missing":
                    await Respond(stream, "404 Not Found", Encoding.UTF8.GetBytes("nope"));
                    break;
                case "/echo":
                    await Respond(stream, "200 OK", body);
                    break;
                case "/big":
                    await Respond(stream, "200 OK", new byte[1 << 20]);
                    break;
                case "/slow":
                    // Sends nothing for 30 seconds, or until Dispose cancels the wait, and then
                    // closes without a response.
                    await Task.Delay(TimeSpan.FromSeconds(30), _stop.Token);
                    break;
                case "/truncated":
                    // Promises 100 bytes but carries 10, so the client sees the connection close
                    // in the middle of the body.
                    var header = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789");
                    await stream.WriteAsync(header);
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
    }

    private static async Task Respond(NetworkStream stream, string status, byte[] body, string extraHeaders = "")
    {
        // The extra headers are joined straight to the next one, so they must end with their own
        // line break, as "X-Test: yes\r\n" does.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain\r\n{extraHeaders}Connection: close\r\n\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading single bytes never goes past the blank line, so the body is still in the stream
        // for the caller to read.
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed");
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                // Leaves out the four bytes of the closing blank line.
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, n - 4);
            }
        }
    }
}
