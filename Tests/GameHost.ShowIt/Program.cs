using GameHost;

// The sample scene in a window: a panel, a bar at 60 %, Latin and CJK text and two buttons.
// "--screenshot PATH [--screenshot-frame N]" saves the frame and quits, for visual checks.
var window = WindowOptions.FromCommandLine(args, new WindowOptions { Title = "GameHost – Show it", Width = 960, Height = 540, Resizable = false });
var options = new HostOptions
{
    PackageId = "com.tovu.gamehost.showit",
    PersistentDataPath = Path.Combine(Path.GetTempPath(), "gamehost-showit"),
    FirstScene = "Scenes/ShowIt",
};

using var host = new Host(options, new WindowBackend(window));
host.Run();
return window.ScreenshotPath == null || File.Exists(window.ScreenshotPath) ? 0 : 1;
