using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovu.Tests.Shared;

namespace Tovu.Packaging.Tests;

public sealed class PublishTests(PublishFixture fixture) : IClassFixture<PublishFixture>
{
    public static TheoryData<string, string, string, string> Targets => new()
    {
        // target, executable, window library, runtime
        { "linux-x64", "Tovu.App", "libraylib.so", "libcoreclr.so" },
        { "win-x64", "Tovu.App.exe", "raylib.dll", "coreclr.dll" },
        { "osx-arm64", "Tovu.App", "libraylib.dylib", "libcoreclr.dylib" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Published_folder_carries_the_runtime_the_window_library_and_the_built_in_resources(string rid, string executable, string window, string runtime)
    {
        var folder = fixture.Folder(rid);
        foreach (var file in new[]
        {
            executable, window, runtime, "Tovu.App.dll", "Main.dll", "GameHost.dll",
            "Resources/ProjectConfig.json", "Resources/LaunchSettings.json", "Resources/HotfixCodeSettings.json",
            "Resources/Scenes/Launch.scene.json", "Resources/Config/Globalization.csv", "Resources/Packages/BuiltinFiles.bytes",
            "GameHostResources/Fonts/Default.font.json", "GameHostResources/Fonts/DejaVuSans.LICENSE.txt",
            "GameHostResources/Fonts/DroidSansFallback.LICENSE.txt",
        })
        {
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{rid}: no {file} in the published folder");
        }

        // Self-contained: the runtime is named as included, not as a framework to look for on the machine.
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "Tovu.App.runtimeconfig.json")))!;
        Assert.NotNull(config["runtimeOptions"]?["includedFrameworks"]);
        Assert.Null(config["runtimeOptions"]?["framework"]);
        Assert.Empty(Directory.GetFiles(folder, "*.xml"));
    }

    [Fact]
    public void Windows_executable_is_a_window_application()
    {
        // A console-subsystem executable opens a console window behind the game.
        using var stream = File.OpenRead(Path.Combine(fixture.Folder("win-x64"), "Tovu.App.exe"));
        using var pe = new PEReader(stream);

        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
    }

    [Fact]
    public async Task Published_Linux_application_opens_the_launch_screen_from_its_own_folder()
    {
        var folder = fixture.Folder("linux-x64");
        var shot = Path.Combine(fixture.Root, "publish.png");
        var arguments = new List<string>
        {
            // A loopback port nobody listens on: the launch stays at its first step, which is all this needs.
            "--gateway", "http://127.0.0.1:" + ClosedPort(), "--data", Path.Combine(fixture.Root, "data"),
            "--hotfix-settings", HotfixSettingsWithKey(folder), "--width", "640", "--height", "360",
            "--screenshot", shot, "--screenshot-frame", "20",
        };

        var run = await WindowApp.RunProgramAsync(Path.Combine(folder, "Tovu.App"), arguments, "published application");

        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"The published application failed ({run.ExitCode}): {run.Output}{run.Errors}");
        var image = PngImage.Read(shot);
        PixelAssert.Colour(image, 20, 20, (16, 22, 36), "background", 8);
        PixelAssert.Colour(image, 215, 140, (173, 28, 30), "domestic logo (red)", 30);
        PixelAssert.Colour(image, 100, 316, (255, 184, 54), "filled tenth of the bar", 12);
    }

    private string HotfixSettingsWithKey(string folder)
    {
        // The committed settings leave the verification key empty, which the application refuses at start.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "Resources", "HotfixCodeSettings.json")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        settings["AssemblyPublicKey"] = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var file = Path.Combine(fixture.Root, "hotfix-settings.json");
        File.WriteAllText(file, settings.ToJsonString());
        return file;
    }

    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
