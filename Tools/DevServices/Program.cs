/*
 * Starts the dev services from a settings file plus command-line overrides and runs until
 * shutdown. Arguments are all read before the file is loaded, so "--settings" may stand anywhere,
 * and validation comes last so that it covers the overrides too. The exit code is 2 for bad
 * arguments or settings, 1 when the server cannot listen and 0 after a normal stop.
 */
using System.Globalization;
using Tovu.Tools.DevServices;

// Usage: DevServices [--settings FILE] [--port N] [--profile NAME] [--uploads DIR] [--token TEXT]
var settingsPath = Path.Combine(AppContext.BaseDirectory, "devservices.json");
string? port = null, profile = null, uploads = null, token = null;
DevServicesSettings settings;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        var name = args[i];
        // Advances the loop's own index, so the value is not read again as an option: for "--port
        // 8080" at 0, it moves to 1 and the loop continues at 2.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
        switch (name)
        {
            case "--settings": settingsPath = Next(); break;
            case "--port": port = Next(); break;
            case "--profile": profile = Next(); break;
            case "--uploads": uploads = Next(); break;
            case "--token": token = Next(); break;
            default:
                throw new ArgumentException($"unknown argument {name}; usage: DevServices [--settings FILE] [--port N] " +
                                            $"[--profile {GatewayProfileExtension.KnownNames.Replace(", ", "|")}] [--uploads DIR] [--token TEXT]");
        }
    }

    settings = DevServicesSettings.Load(settingsPath);
    if (port is not null)
    {
        // Only plain digits parse; "-1" throws FormatException and ends with exit code 2.
        settings.Port = int.Parse(port, NumberStyles.None, CultureInfo.InvariantCulture);
    }
    settings.Profile = profile ?? settings.Profile;
    settings.Upload.Directory = uploads ?? settings.Upload.Directory;
    settings.StatusToken = token ?? settings.StatusToken;
    settings.Validate();
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or FormatException or OverflowException)
{
    Console.Error.WriteLine($"dev services: {e.Message}");
    return 2;
}

DevServer server;
try
{
    server = await DevServer.StartAsync(settings);
}
catch (IOException e)
{
    Console.Error.WriteLine($"dev services: cannot listen on 127.0.0.1:{settings.Port}: {e.Message}");
    return 1;
}

// Disposes the server asynchronously when the program leaves, after the shutdown wait below.
await using var running = server;
Console.WriteLine($"dev services listening on {server.BaseAddress} (profile {server.Profile.Current.ToName()})");
await server.WaitForShutdownAsync();
return 0;
