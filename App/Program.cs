using GameHost;
using Tovu.App;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Main;

// The launcher: a window showing the launch scene, which fetches the remote configuration and checks for a forced update.
// Own options: --gateway URL, --channel NAME, --language TAG, --data DIR, --screenshot-on-panel;
// window options: --width N, --height N, --title TEXT, --screenshot PATH, --screenshot-frame N.
AppOptions app;
try
{
    app = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("tovu: " + e.Message);
    return 2;
}

var window = WindowOptions.FromCommandLine(args, new WindowOptions { Title = "Tovu", Width = 1280, Height = 720 });
if (app.ScreenshotOnPanel && window.ScreenshotPath is not null)
{
    window.ScreenshotFrame = int.MaxValue;
}

var options = new HostOptions
{
    PackageId = AppOptions.PackageId,
    Version = AppOptions.Version,
    PersistentDataPath = app.DataPath,
};
if (app.Language is not null)
{
    options.NativeAnswers[Platform.PlatformToolClass + ".getSystemLanguage"] = app.Language;
}
DesktopNativeAnswers.AddLocaleDefaults(options.NativeAnswers);

using var host = new Host(options, new WindowBackend(window));
// Run-on-load hooks: the log route and the built-in project configuration.
host.Start();
if (app.Channel is not null)
{
    ProjectConfig.SetConfig("channel_id", app.Channel);
}

LaunchScene.LoadComponentAssemblies();
host.Scenes.LoadNow(LaunchScene.Path);
var enter = host.Find("UILaunch")?.Get<UIEnter>();
if (enter is null)
{
    Console.Error.WriteLine("tovu: the launch scene has no UIEnter");
    return 1;
}
if (app.Gateway is not null)
{
    var settings = LaunchSettings.Parse(host.Resources.Load<TextAsset>(LaunchSettings.ResourcePath)?.Text
        ?? throw new InvalidOperationException("Built-in resource LaunchSettings is missing"));
    settings.UseGatewayHost(app.Gateway);
    enter.Settings = settings;
}
if (app.ScreenshotOnPanel)
{
    var trigger = enter.Object.Add<PanelScreenshotTrigger>();
    trigger.View = enter.View;
    trigger.Window = window;
}

host.Run();
return window.ScreenshotPath is null || File.Exists(window.ScreenshotPath) ? 0 : 1;
