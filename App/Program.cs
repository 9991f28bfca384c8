using GameHost;
using Tovu.App;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.CommandLine;
using Tovu.Main;

// The launcher: a window showing the launch scene, whose steps fetch the remote configuration, check for a forced update,
// update the packages, load the hotfix code and hand over to the game's entry template. `--help` lists its options.
// A window-subsystem executable on Windows: help and errors reach the terminal it was started from.
ParentConsole.Attach();
LaunchWarmUp.StartCrypto();
return AppCommandLine.Run(args, Launch, Console.Out, Console.Error);

static int Launch(AppOptions app)
{
    // The settings files the application ships are checked before the window opens, and a fault is one line naming the
    // file. A file given on the command line is its caller's to mend: nothing opens. A broken built-in file is shown to
    // the player too (started from an icon, standard error is nowhere): the window opens on the quit-only panel, unless
    // the launch scene itself is what is broken.
    var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
    var settingsProblem = LaunchSettingsCheck.FirstProblem(resources, app.HotfixSettingsPath);
    if (settingsProblem is not null)
    {
        Console.Error.WriteLine("tovu: " + settingsProblem);
        var givenFileFault = app.HotfixSettingsPath is not null && LaunchSettingsCheck.HotfixSettingsFileProblem(app.HotfixSettingsPath) == settingsProblem;
        if (givenFileFault || !LaunchSettingsCheck.CanShowFault(resources))
        {
            return 1;
        }
    }

    var window = new WindowOptions
    {
        Title = app.Title,
        Width = app.Width,
        Height = app.Height,
        Sound = app.Sound,
        ScreenshotPath = app.ScreenshotPath,
        ScreenshotFrame = app.ScreenshotFrame,
    };
    if ((app.ScreenshotOnPanel || app.ScreenshotOnGame) && window.ScreenshotPath is not null)
    {
        window.ScreenshotFrame = int.MaxValue;
    }

    var options = new HostOptions
    {
        PackageId = AppOptions.PackageId,
        Version = AppOptions.Version,
        PersistentDataPath = app.DataPath,
        Reachability = app.MobileData ? EReachability.ViaCarrierNetwork : EReachability.ViaLocalNetwork,
    };
    if (app.Language is not null)
    {
        options.NativeAnswers[Platform.PlatformToolClass + ".getSystemLanguage"] = app.Language;
    }
    DesktopNativeAnswers.AddLocaleDefaults(options.NativeAnswers);
    // The desktop stands in for the platform account: the game asks the bridge for the player's name.
    options.NativeAnswers.TryAdd(Platform.PlatformToolClass + ".getUserName", Environment.UserName);

    // The gateway's first connection opens while the window starts, so the remote configuration request finds it ready,
    // and the request's signing, encryption and JSON are used once beside it.
    LaunchWarmUp.Start();
    if (settingsProblem is not null)
    {
        // No gateway is asked with broken settings.
    }
    else if (app.Gateway is not null)
    {
        HttpWarmUp.Start(app.Gateway);
    }
    else
    {
        var shipped = LaunchSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", LaunchSettingsCheck.LaunchSettingsFile)));
        HttpWarmUp.Start(shipped.ChinaGatewayUrl);
        if (new Uri(shipped.GlobalGatewayUrl).Authority != new Uri(shipped.ChinaGatewayUrl).Authority)
        {
            HttpWarmUp.Start(shipped.GlobalGatewayUrl);
        }
    }

    Host created;
    try
    {
        created = new Host(options, new WindowBackend(window));
    }
    catch (Exception e) when (app.DataPath is not null && e is IOException or UnauthorizedAccessException)
    {
        // The data folder is made and written first: a file, or a folder that cannot be written, fails there.
        Console.Error.WriteLine($"tovu: --data: cannot use '{app.DataPath}' as the data folder: {e.Message}");
        return 2;
    }

    using var host = created;
    Console.WriteLine("data folder: " + host.Application.PersistentDataPath);
    // The launch scene's component types are loaded and the fields it sets looked up while the window opens.
    if (host.Resources.FindFile(LaunchScene.Path, SceneManager.FileExtension) is { } sceneFile)
    {
        var store = host.Resources;
        _ = Task.Run(() =>
        {
            LaunchScene.LoadComponentAssemblies();
            Template.Parse(LaunchScene.Path, File.ReadAllText(sceneFile), store, isScene: true).Prepare();
        });
    }

    // Run-on-load hooks: the log route and the built-in project configuration.
    host.Start();
    // The launch screen's first frame needs the default font (4 MB of faces): read beside the scene's set-up (read
    // while the window opened, it slowed the window down more than it saved).
    _ = host.Resources.Prefetch(typeof(FontAsset), UiSystem.DefaultFontPath);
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
    enter.StartupFault = settingsProblem;
    if (settingsProblem is null && app.Gateway is not null)
    {
        var settings = LaunchSettings.Parse(host.Resources.Load<TextAsset>(LaunchSettings.ResourcePath)?.Text
            ?? throw new InvalidOperationException("Built-in resource LaunchSettings is missing"));
        settings.UseGatewayHost(app.Gateway);
        enter.Settings = settings;
    }
    if (settingsProblem is null && app.HotfixSettingsPath is not null)
    {
        try
        {
            enter.HotfixSettings = HotfixCodeSettings.Parse(File.ReadAllText(app.HotfixSettingsPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("tovu: --hotfix-settings: " + e.Message);
            return 2;
        }
    }
    if (app.ScreenshotOnPanel)
    {
        var trigger = enter.Object.Add<PanelScreenshotTrigger>();
        trigger.View = enter.View;
        trigger.Window = window;
    }
    if (app.ScreenshotOnGame)
    {
        var trigger = new SceneObject("GameScreenshotTrigger").Add<GameScreenshotTrigger>();
        trigger.Object.KeepAcrossScenes();
        trigger.LaunchScreen = enter.Object;
        trigger.Window = window;
    }
    var smoke = app.QuitAfterEntry ? QuitAfterEntry.Watch(enter) : null;

    host.Run();
    if (smoke is not null)
    {
        return smoke.Report(AppCommandLine.ProgramName, Console.Out, Console.Error);
    }
    return settingsProblem is null && (window.ScreenshotPath is null || File.Exists(window.ScreenshotPath)) ? 0 : 1;
}
