using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PackageSystem.Tests.Faults;

/// <summary>
/// A small HTTP proxy of ours in front of a content server. Addresses "/&lt;mirror&gt;/&lt;path&gt;" reach the upstream's
/// "/&lt;path&gt;", so two mirror names on one proxy act as the host and the fallback server. Requests for the target
/// file get the planned faults in turn (the first request the first fault), counted over both mirrors.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _upstreamAddress;
    private Queue<EFault> _plan = new();
    private string _target = string.Empty;
    private readonly SemaphoreSlim _drops = new(0);
    private int _stalled;
    private int _trickling;
    private int _dripped;
    private int _released;
    private long _heldBytes;

    private FaultProxy(WebApplication app, string upstreamAddress)
    {
        _app = app;
        // HandleAsync puts its own slash between address and path.
        _upstreamAddress = upstreamAddress.TrimEnd('/');
    }

    public string Address { get; private set; } = string.Empty;

    /// <summary>
    /// The mirror name is recorded but never changes the answer; both names lead to the same
    /// upstream files.
    /// </summary>
    public string Host => Address + "/host";

    public string Fallback => Address + "/fallback";

    /// <summary>Requests seen: the path after the mirror, the mirror, and the Range header.</summary>
    public ConcurrentQueue<(string Path, string Mirror, string? Range)> Requests { get; } = new();

    /// <summary>Requests held in a stall (or silence) right now.</summary>
    public int Stalled => Volatile.Read(ref _stalled);

    /// <summary>Requests trickling right now, each waiting for <see cref="Drip"/>.</summary>
    public int Trickling => Volatile.Read(ref _trickling);

    /// <summary>Bytes the trickles have sent.</summary>
    public int Dripped => Volatile.Read(ref _dripped);

    /// <summary>Bytes of the body the held (or trickling) request was sent before it was held (or so far).</summary>
    public long HeldBytes => Interlocked.Read(ref _heldBytes);

    /// <summary>Held or trickling requests that have ended (the client went).</summary>
    public int Released => Volatile.Read(ref _released);

    /// <summary>Lets one byte of a trickling answer through.</summary>
    public void Drip() => _drops.Release();

    public static async Task<FaultProxy> StartAsync(string upstreamAddress)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var proxy = new FaultProxy(app, upstreamAddress);
        app.Run(proxy.HandleAsync);
        await app.StartAsync();
        proxy.Address = app.Urls.First();
        return proxy;
    }

    /// <summary>Plans <paramref name="faults"/> for the next requests of files named <paramref name="fileName"/>.</summary>
    public void Plan(string fileName, IEnumerable<EFault> faults)
    {
        lock (this)
        {
            _target = fileName;
            _plan = new Queue<EFault>(faults);
            while (_drops.Wait(0))
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _upstream.Dispose();
        _drops.Dispose();
    }

    private EFault Next(string path)
    {
        lock (this)
        {
            // Requests for other files use up no fault, and once the plan is empty the target is
            // served normally as well.
            return path.EndsWith("/" + _target, StringComparison.Ordinal) && _plan.Count > 0 ? _plan.Dequeue() : EFault.None;
        }
    }

    // Announces the whole length, sends half and ends the connection, on the connection's socket itself: the bytes
    // are with the system when it returns, and a FIN follows them. Through the server, an abort discards what it
    // still buffers and resets the connection, which can overtake bytes the client has not read (a small file then
    // left no partial to resume, or the client's stack sent the request again on a new connection).
    private static async Task DropAsync(HttpContext context, HttpResponseMessage answer, byte[] body, int half)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket ?? throw new InvalidOperationException("the proxy runs on sockets");
        var head = new System.Text.StringBuilder()
            .Append("HTTP/1.1 ").Append((int)answer.StatusCode).Append(' ').Append(answer.ReasonPhrase).Append("\r\n")
            .Append("Content-Length: ").Append(body.Length).Append("\r\n");
        if (answer.Content.Headers.ContentRange is { } range)
        {
            head.Append("Content-Range: ").Append(range).Append("\r\n");
        }

        socket.Send(System.Text.Encoding.ASCII.GetBytes(head.Append("Connection: close\r\n\r\n").ToString()));
        socket.Send(body.AsSpan(0, half));
        socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }

        context.Abort();
    }

    private async Task HoldAsync(HttpContext context, long sent)
    {
        Interlocked.Exchange(ref _heldBytes, sent);
        Interlocked.Increment(ref _stalled);
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _stalled);
            Interlocked.Increment(ref _released);
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        var full = (context.Request.Path.Value ?? "/").TrimStart('/');
        var slash = full.IndexOf('/', StringComparison.Ordinal);
        var mirror = slash < 0 ? full : full[..slash];
        var path = slash < 0 ? string.Empty : full[(slash + 1)..];
        var range = context.Request.Headers.Range.FirstOrDefault();
        Requests.Enqueue((path, mirror, range));
        var fault = Next(path);
        switch (fault)
        {
            case EFault.Silent:
                await HoldAsync(context, 0);
                return;
            // As a real server: only a range request can be refused so. (A dropped transfer may leave the client
            // nothing to resume from, and its next request then asks for the whole file.)
            case EFault.RangeNotSatisfiable when range != null:
                context.Response.StatusCode = 416;
                return;
            case EFault.ServiceUnavailable:
                context.Response.StatusCode = 503;
                return;
            case EFault.NotFound:
                context.Response.StatusCode = 404;
                return;
        }

        var askRange = fault is EFault.IgnoreRange or EFault.WrongContentRange ? null : range;
        using var request = new HttpRequestMessage(HttpMethod.Get, _upstreamAddress + "/" + path + context.Request.QueryString.Value);
        if (askRange != null)
        {
            request.Headers.TryAddWithoutValidation("Range", askRange);
        }

        using var answer = await _upstream.SendAsync(request, context.RequestAborted);
        var body = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentRange is { } contentRange)
        {
            context.Response.Headers.ContentRange = contentRange.ToString();
        }

        if (fault == EFault.WrongContentRange && range != null)
        {
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes 0-{body.Length - 1}/{body.Length}";
        }

        var half = body.Length / 2;
        switch (fault)
        {
            case EFault.DropMidFile:
                await DropAsync(context, answer, body, half);
                return;
            case EFault.Stall:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, half));
                await context.Response.Body.FlushAsync();
                await HoldAsync(context, half);
                return;
            case EFault.Trickle:
                context.Response.ContentLength = body.Length;
                await context.Response.StartAsync();
                await context.Response.Body.FlushAsync();
                Interlocked.Exchange(ref _heldBytes, 0);
                Interlocked.Increment(ref _trickling);
                try
                {
                    for (var i = 0; i < body.Length; i++)
                    {
                        await _drops.WaitAsync(context.RequestAborted);
                        await context.Response.Body.WriteAsync(body.AsMemory(i, 1), context.RequestAborted);
                        await context.Response.Body.FlushAsync(context.RequestAborted);
                        Interlocked.Increment(ref _heldBytes);
                        Interlocked.Increment(ref _dripped);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                }
                finally
                {
                    Interlocked.Decrement(ref _trickling);
                    Interlocked.Increment(ref _released);
                }

                return;
            case EFault.Truncate:
                context.Response.ContentLength = half;
                await context.Response.Body.WriteAsync(body.AsMemory(0, half));
                return;
            case EFault.CorruptByte:
                body[half] ^= 0x5A;
                break;
        }

        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }
}
