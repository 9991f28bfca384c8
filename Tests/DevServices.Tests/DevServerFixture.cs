/*
 * Starts a DevServer for a test and hands out what the test needs to drive it: the server, its
 * clock, an HttpClient and, on request, its log lines. StartAsync is the way in; the constructor
 * is private because it needs the address of a server that is already running. The settings are
 * loaded, given their test values and then passed to the caller's adjust before the server starts.
 * Whoever starts a fixture must dispose it, which stops the server and removes the uploads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tovu.Tests.Shared;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

/// <summary>A dev server on a free loopback port with a fake clock and its own upload folder.</summary>
public sealed class DevServerFixture : IAsyncDisposable
{
    /// <summary>
    /// The clock begins at this fixed instant, so tests can work out expected times from it.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private DevServerFixture(DevServer server, ManualTimeProvider time, string uploads, DevServicesSettings settings, ConcurrentQueue<string> logs)
    {
        Logs = logs;
        Server = server;
        Time = time;
        Uploads = uploads;
        Settings = settings;
        // The port is not known until the server has started, so the address is read from the
        // server and not from the settings.
        Http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
    }

    public DevServer Server { get; }
    public ManualTimeProvider Time { get; }
    public string Uploads { get; }
    public DevServicesSettings Settings { get; }
    public HttpClient Http { get; }

    /// <summary>The server's log lines, "Level: message", when started with <c>captureLogs</c>.</summary>
    public ConcurrentQueue<string> Logs { get; }

    /// <summary>The committed dev settings, on port 0 and a temporary upload folder.</summary>
    public static DevServicesSettings CommittedSettings()
    {
        var settings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        // Port 0 lets the operating system pick a free port, so servers of tests running side by
        // side do not collide. The upload folder is set in StartAsync.
        settings.Port = 0;
        return settings;
    }

    public static async Task<DevServerFixture> StartAsync(Action<DevServicesSettings>? adjust = null, bool captureLogs = false)
    {
        var logs = new ConcurrentQueue<string>();
        var settings = CommittedSettings();
        var uploads = Path.Combine(Path.GetTempPath(), "tovu-devservices-" + Guid.NewGuid().ToString("N"));
        settings.Upload.Directory = uploads;
        // Runs after the defaults, so the caller has the last word. Uploads keeps the path chosen
        // above, so adjust should leave Upload.Directory alone.
        adjust?.Invoke(settings);
        var time = new ManualTimeProvider(Start);
        var server = await DevServer.StartAsync(settings, time, builder =>
        {
            // Without captureLogs the queue stays empty.
            if (captureLogs)
            {
                builder.AddProvider(new ListLoggerProvider(logs));
            }
        });
        return new DevServerFixture(server, time, uploads, settings, logs);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // The folder may not exist when the test uploaded nothing.
        if (Directory.Exists(Uploads))
        {
            Directory.Delete(Uploads, true);
        }
    }
}

/// <summary>Keeps every log line as "Level: message".</summary>
internal sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    /// <summary>
    /// Loggers of all categories write to the one queue, and the category name is not kept.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new ListLogger(lines);

    public void Dispose()
    {
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// With an exception the line ends in its type name, as in "Error: text | IOException"; the
        /// exception's own message is not added.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => lines.Enqueue(logLevel + ": " + formatter(state, exception) + (exception == null ? "" : " | " + exception.GetType().Name));
    }
}
