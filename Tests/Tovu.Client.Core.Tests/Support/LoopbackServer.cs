/*
 * Hosts a small Kestrel server inside the test process. Each request passes through HandleAsync,
 * which buffers the body, records the request and then runs the route registered for its path.
 * Requests are handled on other threads than the test's, so routes and records are concurrent
 * collections. InitializeAsync must finish before Url gives a usable address.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovu.Client.Core.Tests.Support;

/// <summary>
/// A real HTTP server on a loopback port that records what it receives and answers what a test says.
/// One per test class (a class fixture); <see cref="Reset"/> clears it between tests.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private WebApplication? _app;

    /// <summary>Answers by request path; unknown paths get 404.</summary>
    public ConcurrentDictionary<string, Func<HttpContext, Task>> Routes { get; } = new();

    /// <summary>
    /// A live view of the queue, so a test can poll its count while requests arrive.
    /// </summary>
    public IReadOnlyCollection<ReceivedRequest> Received => _received;

    public string BaseUrl { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(options =>
        {
            // Port 0 lets the system pick a free port; the real one is read from the app's
            // addresses after the start.
            options.Listen(IPAddress.Loopback, 0);
            options.Limits.MaxRequestBodySize = 64L * 1024 * 1024;
            options.AllowSynchronousIO = false;
        });
        var app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync();
        // Assigned only after a successful start, so DisposeAsync stops only a server that is
        // running.
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public void Reset()
    {
        Routes.Clear();
        _received.Clear();
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Answers <paramref name="path"/> with a fixed status and body.</summary>
    public void Answer(string path, int status, string body)
    {
        // Setting the same path again replaces the earlier answer.
        Routes[path] = async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        };
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // Recorded before the route is looked up, so requests that end in 404 or whose route is
        // still waiting are counted too.
        _received.Enqueue(new ReceivedRequest(
            context.Request.Method,
            context.Request.Path.Value ?? string.Empty,
            context.Request.QueryString.Value ?? string.Empty,
            context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            body.ToArray()));

        // Routes read the body again.
        body.Position = 0;
        // The network stream can be read only once, so the route gets the buffered copy, rewound
        // to its start.
        context.Request.Body = body;
        if (Routes.TryGetValue(context.Request.Path.Value ?? string.Empty, out var route))
        {
            // Awaited here because the buffer is disposed when this method ends.
            await route(context);
            return;
        }

        context.Response.StatusCode = 404;
    }
}

/// <summary>
/// RawQuery keeps its leading question mark and is empty without a query. Header names match
/// regardless of case, query keys do not.
/// </summary>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    string RawQuery,
    Dictionary<string, string> Query,
    Dictionary<string, string> Headers,
    byte[] Body);
