using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tovu.Tools.DevServices;

/// <summary>The dev services on one loopback port: gateway, server time, log upload and the profile switch.</summary>
public sealed class DevServer : IAsyncDisposable
{
    /// <summary>Path of the profile switch: GET answers the current name, POST {ProfilePath}/{name} switches.</summary>
    public const string ProfilePath = "/dev/profile";

    /// <summary>Stand-in store page that the forced-update profile sends players to.</summary>
    public const string StorePath = "/store";

    /// <summary>Path of the content switch: GET answers "on" or "off", POST {ContentSwitchPath}/on|off switches.</summary>
    public const string ContentSwitchPath = "/dev/content";

    /// <summary>Path of the status endpoint: GET answers <see cref="StatusPrefix"/> followed by the status token.</summary>
    public const string StatusPath = "/dev/status";

    /// <summary>What every status answer begins with.</summary>
    public const string StatusPrefix = "tovu-dev-services ";

    private readonly WebApplication _app;
    private string _baseAddress = "";

    private DevServer(WebApplication app, DevServicesSettings settings, GatewayProfileSwitch profile, GatewayEndpoint gateway,
        string uploadRoot, ContentSwitch content, string contentRoot, GameBoardServer board)
    {
        _app = app;
        GameBoard = board;
        Content = content;
        ContentRoot = contentRoot;
        Settings = settings;
        Profile = profile;
        Gateway = gateway;
        UploadRoot = uploadRoot;
    }

    /// <summary>The settings the server runs with; the gateway reads its configuration from them on every answer.</summary>
    public DevServicesSettings Settings { get; }

    /// <summary>The gateway profile, switchable while running.</summary>
    public GatewayProfileSwitch Profile { get; }

    /// <summary>The gateway endpoint (for its configuration).</summary>
    public GatewayEndpoint Gateway { get; }

    /// <summary>Whether the content server answers; switchable while running.</summary>
    public ContentSwitch Content { get; }

    /// <summary>The folder the content server serves (it may not exist before the first content build).</summary>
    public string ContentRoot { get; }

    /// <summary>The sample game's high-score board (TCP, loopback).</summary>
    public GameBoardServer GameBoard { get; }

    /// <summary>The folder uploads are stored in.</summary>
    public string UploadRoot { get; }

    /// <summary>The address the server listens on, "http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseAddress => _baseAddress;

    /// <summary>The gateway's full address.</summary>
    public string GatewayUrl => BaseAddress + GatewayEndpoint.Path;

    /// <summary>Builds and starts the server; it listens on loopback only.</summary>
    public static async Task<DevServer> StartAsync(DevServicesSettings settings, TimeProvider? time = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        settings.Validate();
        GatewayProfileExtension.TryParse(settings.Profile, out var initial);
        time ??= TimeProvider.System;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, settings.Port);
            k.Limits.MaxRequestBodySize = settings.Upload.MaxBodyBytes;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start reaches the caller as an exception; the host would only log it a second time.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        if (logging is null)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        else
        {
            logging(builder.Logging);
        }
        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DevServices");

        var profile = new GatewayProfileSwitch(initial);
        DevServer? server = null;
        var board = GameBoardServer.Start(settings.Game, logger);
        var gateway = new GatewayEndpoint(settings.Gateway, profile, time, () => server!.BaseAddress, logger, () => board.Address);
        var gameApi = new GameApiEndpoint(settings.Game, time, logger);
        var uploadRoot = Path.GetFullPath(settings.Upload.Directory);
        var upload = new UploadEndpoint(settings.Upload, uploadRoot, time, logger);
        var content = new ContentSwitch();
        var contentRoot = Path.GetFullPath(settings.Content.Directory);
        server = new DevServer(app, settings, profile, gateway, uploadRoot, content, contentRoot, board);
        var pointers = FreshPointers.Start(settings.Content.KeysDirectory, contentRoot, time, logger);
        MapContent(app, settings.Content, contentRoot, content, pointers, logger);

        app.MapPost(GatewayEndpoint.Path, gateway.HandlePostAsync);
        app.MapGet(GatewayEndpoint.Path, gateway.HandleGetAsync);
        app.MapMethods(UploadEndpoint.Path, ["POST", "PUT"], upload.HandleAsync);
        app.MapPost(GameApiEndpoint.Path, gameApi.HandleAsync);
        app.MapGet(settings.ServerTimePath, () =>
            Results.Text(time.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)));
        app.MapGet(StatusPath, () => Results.Text(StatusPrefix + settings.StatusToken));
        app.MapGet(ProfilePath, () => Results.Text(profile.Current.ToName()));
        app.MapPost(ProfilePath + "/{name}", (string name) =>
        {
            if (!GatewayProfileExtension.TryParse(name, out var p))
            {
                return Results.BadRequest($"unknown profile; known: {GatewayProfileExtension.KnownNames}");
            }
            profile.Current = p;
            logger.LogInformation("profile switched to {Profile}", p.ToName());
            return Results.Text(p.ToName());
        });
        app.MapGet(ContentSwitchPath, () => Results.Text(content.Available ? "on" : "off"));
        app.MapPost(ContentSwitchPath + "/{state}", (string state) =>
        {
            if (state is not ("on" or "off"))
            {
                return Results.BadRequest("content switch: on or off");
            }
            content.Available = state == "on";
            logger.LogInformation("content server switched {State}", state);
            return Results.Text(state);
        });
        app.MapGet(StorePath, () => Results.Text(
            "<html><body><h1>Tovu dev store</h1><p>A release build would send you to the store page here.</p></body></html>",
            "text/html; charset=utf-8"));

        try
        {
            await app.StartAsync(cancel);
        }
        catch (IOException e)
        {
            board.Dispose();
            throw new IOException($"cannot listen on 127.0.0.1:{settings.Port} (Port): {e.Message}", e);
        }
        catch
        {
            board.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server._baseAddress = address.TrimEnd('/');
        return server;
    }

    /// <summary>
    /// Serves the content folder as static files under the host, the fallback and the damaged path (with range requests,
    /// as the downloader resumes), or answers 503 while the content switch is off.
    /// </summary>
    private static void MapContent(WebApplication app, ContentSettings settings, string root, ContentSwitch content, FreshPointers pointers, ILogger logger)
    {
        if (!Directory.Exists(root))
        {
            logger.LogWarning("content folder {Root} does not exist; build the content first (tovu content build)", root);
        }
        foreach (var path in new[] { settings.HostPath, settings.FallbackPath, settings.DamagedPath })
        {
            var damaged = path == settings.DamagedPath;
            app.Map(path, branch =>
            {
                branch.Use(async (context, next) =>
                {
                    if (!content.Available)
                    {
                        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                        return;
                    }
                    await next(context);
                });
                // Created per request, so a content build after the start is picked up and a missing folder is a 404.
                branch.Run(async context =>
                {
                    if (!Directory.Exists(root))
                    {
                        context.Response.StatusCode = StatusCodes.Status404NotFound;
                        return;
                    }
                    using var files = new PhysicalFileProvider(root);
                    var file = files.GetFileInfo(context.Request.Path.Value ?? "");
                    if (!ContentGuard.IsServable(context.Request.Path.Value ?? "") || !file.Exists || file.IsDirectory
                        || !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
                    {
                        context.Response.StatusCode = StatusCodes.Status404NotFound;
                        return;
                    }
                    if (file.Name.EndsWith(".pointer", StringComparison.Ordinal) && pointers.For(file.PhysicalPath!) is { } fresh)
                    {
                        await Results.Bytes(fresh, "application/octet-stream").ExecuteAsync(context);
                        return;
                    }
                    if (damaged && DamagedBundle.IsDamaged(root, file.PhysicalPath!))
                    {
                        await Results.Bytes(DamagedBundle.Read(file.PhysicalPath!), "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
                        return;
                    }
                    await Results.File(file.PhysicalPath!, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
                });
            });
        }
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        GameBoard.Dispose();
    }
}
