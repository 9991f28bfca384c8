using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PackageSystem.Tests;

/// <summary>
/// A loopback content server (Kestrel) over a folder, with HTTP Range support and hooks that break single requests:
/// a hook sees the request path and its number for that path (1 first) and may answer it itself.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by the unescaped path without its leading slash; the query is left out, so the same
    /// file asked with different queries shares one count.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private int _inFlight;
    private int _maxInFlight;

    private ContentServer(string root, WebApplication app)
    {
        RootDirectory = root;
        _app = app;
    }

    public delegate Task<bool> RequestHook(HttpContext context, string path, int number);

    public string RootDirectory { get; }

    /// <summary>
    /// Empty until StartAsync has started the app, because the system picks the port.
    /// </summary>
    public string Address { get; private set; } = string.Empty;

    /// <summary>
    /// Filled before the hook runs, so requests that a hook breaks are listed too; Range is null
    /// when the header was not sent.
    /// </summary>
    public ConcurrentQueue<(string Path, string? Range, string Query)> Requests { get; } = new();

    /// <summary>
    /// A result of true means the hook has answered and the file is not served; false lets the
    /// normal answer follow.
    /// </summary>
    public RequestHook? Hook { get; set; }

    public TimeSpan BundleDelay { get; set; }

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>The connections requests came on, by Kestrel's connection id.</summary>
    public ConcurrentDictionary<string, bool> Connections { get; } = new();

    public static async Task<ContentServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new ContentServer(root, app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        // Port 0 was asked for, so the real port is known only after the start.
        server.Address = app.Urls.First();
        return server;
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string DeadAddress()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// Stored paths have no leading slash, so a file counts only inside a folder: "a.bundle"
    /// matches "Pkg/a.bundle" but neither "Pkg/ba.bundle" nor a bare "a.bundle".
    /// </summary>
    public int CountOf(string fileName) => Requests.Count(r => r.Path.EndsWith("/" + fileName, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        Requests.Enqueue((path, context.Request.Headers.Range.FirstOrDefault(), context.Request.QueryString.Value ?? string.Empty));
        Connections[context.Connection.Id] = true;
        var number = _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        var inFlight = Interlocked.Increment(ref _inFlight);
        InterlockedMax(ref _maxInFlight, inFlight);
        try
        {
            if (Hook != null && await Hook(context, path, number))
            {
                return;
            }

            var file = Path.GetFullPath(Path.Combine(RootDirectory, path));
            if (!file.StartsWith(RootDirectory, StringComparison.Ordinal) || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
                return;
            }

            if (path.EndsWith(".bundle", StringComparison.Ordinal) && BundleDelay > TimeSpan.Zero)
            {
                await Task.Delay(BundleDelay);
            }

            var bytes = await File.ReadAllBytesAsync(file);
            long from = 0;
            var range = context.Request.Headers.Range.FirstOrDefault();
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
            {
                from = long.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
                if (from >= bytes.Length)
                {
                    context.Response.StatusCode = 416;
                    return;
                }

                context.Response.StatusCode = 206;
                context.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            }

            context.Response.ContentLength = bytes.Length - from;
            await context.Response.Body.WriteAsync(bytes.AsMemory((int)from));
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int current;
        // CompareExchange returns the value it found, so the loop ends when the swap took effect
        // or the target is already at least as large; otherwise another request got in between and
        // it tries again.
        while ((current = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, current) != current)
        {
        }
    }
}
