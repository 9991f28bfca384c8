using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tovu.Tests.Shared;

/// <summary>A loopback content server over a folder, as a CDN would serve the built packages; it can be told to fail.</summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _held;

    private ContentServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    public string BaseAddress { get; private set; } = "";

    /// <summary>Paths asked for, in order ("/DefaultPackage/DefaultPackage.version").</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Query strings of the requests, in the same order as <see cref="Requests"/> ("?t=..." or "").</summary>
    public ConcurrentQueue<string> Queries { get; } = new();

    /// <summary>Requests whose path this accepts are answered with 500.</summary>
    public Func<string, bool> Fail { get; set; } = _ => false;

    /// <summary>Requests whose path this accepts get no answer, not even a head, until <see cref="Release"/> or the client goes.</summary>
    public Func<string, bool> Hold { get; set; } = _ => false;

    /// <summary>Requests held right now.</summary>
    public int Held => Volatile.Read(ref _held);

    /// <summary>Lets the held requests (and those held later) be answered.</summary>
    public void Release()
    {
        Hold = _ => false;
        _release.TrySetResult();
    }

    public static async Task<ContentServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ContentServer(app, root);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseAddress = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        Queries.Enqueue(context.Request.QueryString.Value ?? "");
        Requests.Enqueue(path);
        if (Hold(path))
        {
            Interlocked.Increment(ref _held);
            try
            {
                await _release.Task.WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                Interlocked.Decrement(ref _held);
            }
        }

        if (Fail(path))
        {
            context.Response.StatusCode = 500;
            return;
        }

        var file = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        if (!file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        await context.Response.SendFileAsync(file);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
