using PackageSystem;
using Tovu.Tests.Shared;

// Usage: PackageSystem.Child <data folder> <server address>
// Brings "DefaultPackage" to the server's version in host mode, printing "progress <bytes>" as bytes arrive and
// "done <version>" or "failed <error>" at the end.
var data = args[0];
var server = args[1];
using var host = HeadlessHostFactory.StartBare(data);
using var manager = new PackageManager(host, new PackageManagerOptions { RetryDelay = TimeSpan.Zero });
var package = manager.CreatePackage("DefaultPackage");
var run = Run();
while (!run.IsCompleted)
{
    host.Step();
    Thread.Sleep(5);
}

Console.Out.WriteLine(run.Result);
Console.Out.Flush();
// The exit code is 0 after a reported failure too; the last line tells the outcome.
return 0;

async Task<string> Run()
{
    await package.InitializeAsync(new HostParameters { DefaultHostServer = server, AllowUnsigned = true });
    Console.Out.WriteLine("started " + package.CurrentVersion);
    var version = await package.RequestVersionAsync();
    if (!version.Succeeded)
    {
        return "failed " + version.Error;
    }

    var update = await package.UpdateManifestAsync(version.Version);
    if (!update.Succeeded)
    {
        return "failed " + update.Error;
    }

    var downloader = package.CreateDownloader(4, 0, 60);
    downloader.OnProgress = (_, _, _, bytes) =>
    {
        Console.Out.WriteLine("progress " + bytes);
        Console.Out.Flush();
    };
    var result = await downloader.StartAsync();
    return result.Succeeded ? "done " + package.CurrentVersion : "failed " + result.Error;
}
