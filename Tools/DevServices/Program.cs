using System.Globalization;
using Tovu.Tools.DevServices;

// Usage: DevServices [--settings FILE] [--port N] [--profile NAME] [--uploads DIR]
var settingsPath = Path.Combine(AppContext.BaseDirectory, "devservices.json");
string? port = null, profile = null, uploads = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--settings": settingsPath = Next(); break;
        case "--port": port = Next(); break;
        case "--profile": profile = Next(); break;
        case "--uploads": uploads = Next(); break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}; usage: DevServices [--settings FILE] [--port N] [--profile {GatewayProfileExtension.KnownNames.Replace(", ", "|")}] [--uploads DIR]");
            return 2;
    }
}

DevServicesSettings settings;
try
{
    settings = DevServicesSettings.Load(settingsPath);
    if (port is not null)
    {
        settings.Port = int.Parse(port, NumberStyles.None, CultureInfo.InvariantCulture);
    }
    settings.Profile = profile ?? settings.Profile;
    settings.Upload.Directory = uploads ?? settings.Upload.Directory;
    settings.Validate();
}
catch (Exception e) when (e is IOException or InvalidDataException or FormatException or OverflowException)
{
    Console.Error.WriteLine($"dev services: {e.Message}");
    return 2;
}

await using var server = await DevServer.StartAsync(settings);
Console.WriteLine($"dev services listening on {server.BaseAddress} (profile {server.Profile.Current.ToName()})");
await server.WaitForShutdownAsync();
return 0;
