using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tovu.Core.Tests.Net.Http;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(
    string Method, string PathAndQuery, string? ContentType, byte[] Body, IReadOnlyDictionary<string, string> Headers, int RemotePort)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// Kestrel on 127.0.0.1 with a few endpoints; every request is recorded under its path so that parallel tests
/// use their own paths and never see each other's traffic.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<SeenRequest>> _seen = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = string.Empty;

    public string Url(string path) => BaseUrl + path;

    /// <summary>A path nobody else uses, under <paramref name="endpoint"/>.</summary>
    public string UniquePath(string endpoint) => $"/{endpoint}/{Guid.NewGuid():N}";

    public IReadOnlyList<SeenRequest> Seen(string path) =>
        _seen.TryGetValue(path, out var queue) ? queue.ToList() : [];

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var seen = new SeenRequest(context.Request.Method, context.Request.Path + context.Request.QueryString,
                context.Request.ContentType, body.ToArray(), headers, context.Connection.RemotePort);
            _seen.GetOrAdd(context.Request.Path, _ => new ConcurrentQueue<SeenRequest>()).Enqueue(seen);
            await next(context);
        });

        // Answers "ok" with status 200.
        app.Map("/ok/{id}", () => Results.Text("ok"));

        // Answers the request's own body back, as JSON.
        app.Map("/echo/{id}", (HttpContext context) =>
        {
            var seen = Seen(context.Request.Path).Last();
            return Results.Bytes(seen.Body, "application/json");
        });

        // Answers with the given status and a body naming it.
        app.Map("/status/{code:int}/{id}", (int code) => Results.Text($"status {code}", statusCode: code));

        // Answers a fixed text that is no JSON.
        app.Map("/text/{id}", () => Results.Text("this is {not json", "application/json"));

        // Answers a gateway-like body whose "code" member is repeated; the later one counts.
        app.Map("/repeated/{id}", () => Results.Text("{\"code\":5,\"code\":0}", "application/json"));

        // Answers with repeated and content headers.
        app.Map("/headers/{id}", (HttpContext context) =>
        {
            context.Response.Headers.Append("X-Multi", "one");
            context.Response.Headers.Append("X-Multi", "two");
            return Results.Text("{\"Name\":\"tovu\",\"Level\":3}", "application/json; charset=utf-8");
        });

        // Answers only after a long while (or when the client gives up).
        app.Map("/slow/{id}", async (HttpContext context) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            return Results.Text("late");
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        BaseUrl = address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}

/// <summary>Raw TCP peers that misbehave in ways a real HTTP server cannot be told to.</summary>
public static class MisbehavingPeers
{
    /// <summary>A port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Accepts one request, sends the status line, headers promising 100 bytes and 3 of them, then closes.</summary>
    public static (string Url, Task Served) ClosesMidResponse()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/cut";
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nContent-Type: text/plain\r\n\r\nabc"u8.ToArray());
                await stream.FlushAsync();
            }
            finally
            {
                listener.Stop();
            }
        });
        return (url, served);
    }
}
