/*
 * Starts one server for each test class that uses it as a class fixture and removes its upload
 * directory afterwards. xUnit awaits InitializeAsync before the class's first test, so Server is
 * set by then.
 */
using Tovu.Tests.Shared;
using Tovu.Tools.DevServices;

namespace Tovu.Main.Tests;

/// <summary>The dev services on a free loopback port, on a fake clock that the launch's device clock shares.</summary>
public sealed class LaunchServer : IAsyncLifetime
{
    private string _uploads = "";

    public DevServer Server { get; private set; } = null!;

    public ManualTimeProvider Time { get; } = new(DateTimeOffset.UtcNow);

    public async Task InitializeAsync()
    {
        var settings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        // Port 0 lets the system pick a free port.
        settings.Port = 0;
        _uploads = Path.Combine(Path.GetTempPath(), "tovu-launch-uploads-" + Guid.NewGuid().ToString("N"));
        settings.Upload.Directory = _uploads;
        Server = await DevServer.StartAsync(settings, Time, _ => { });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its directory is deleted.
        await Server.DisposeAsync();
        if (Directory.Exists(_uploads))
        {
            Directory.Delete(_uploads, true);
        }
    }
}
