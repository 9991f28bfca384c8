/*
 * Declares the options as top-level statements, binds them to a root command and lets the runner
 * parse args; what it returns is the process exit code. An accepted command line reaches Launch,
 * which builds a host over a window or headless backend, starts it, loads the launch scene and
 * looks up its UIEnter component. Overrides from the options are placed on that component before
 * the host runs. A missing component or an unreadable hotfix settings file ends in 1 before the
 * run begins.
 */
using System.CommandLine;
using System.Reflection;
using GameHost;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.CommandLine;
using Tovu.Main;

// The launcher of MyGame: the launch scene fetches the remote configuration, updates the packages, loads the signed
// game assembly and hands over to its entry template. `--help` lists the options.
var gateway = new Option<string?>("--gateway") { Description = "Base address of the gateway host (tovu serve prints it).", HelpName = "URL" };
var data = new Option<string?>("--data") { Description = "Per-user data folder (preferences, log, package cache); printed at start.", HelpName = "DIR" };
var hotfixSettings = new Option<string?>("--hotfix-settings")
{
    Description = "Hotfix settings with the verification key (tovu content build writes artifacts/HotfixCodeSettings.json).",
    HelpName = "FILE",
};
var channel = new Option<string?>("--channel") { Description = "Publishing channel replacing the built-in one (\"oversea\": the international build; \"test\": the domestic one, in Chinese).", HelpName = "NAME" };
var mobileData = new Option<bool>("--mobile-data") { Description = "Report the network as mobile data, so a large update asks first." };
var headless = new Option<bool>("--headless") { Description = "No window: the same launch, for scripts and tests." };
var quitAfterEntry = new Option<bool>("--quit-after-entry")
{
    Description = "Quit once the game's entry ran (exit code 0), or when the launch ends in a panel or a fault (1, with the cause): a smoke test for CI.",
};
var root = new RootCommand("MyGame") { gateway, data, hotfixSettings, channel, mobileData, headless, quitAfterEntry };
// Launch takes these values by position, four strings and then three flags, so the order must
// match its parameters: swapping two of the same type would still compile.
root.SetAction(parse => Launch(parse.GetValue(gateway), parse.GetValue(data), parse.GetValue(hotfixSettings), parse.GetValue(channel),
    parse.GetValue(mobileData), parse.GetValue(headless), parse.GetValue(quitAfterEntry)));
// On Windows a window application: help and errors still reach the terminal it was started from.
ParentConsole.Attach();
return CommandLineRunner.Run("mygame", root, args, Console.Out, Console.Error);

static int Launch(string? gateway, string? data, string? hotfixSettingsPath, string? channel, bool mobileData, bool headless, bool quitAfterEntry)
{
    var assembly = typeof(Program).Assembly;
    var version = assembly.GetName().Version ?? new Version(1, 0, 0);
    var options = new HostOptions
    {
        PackageId = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "PackageId")?.Value ?? "com.example.mygame",
        Version = $"{version.Major}.{version.Minor}.{version.Build}",
        PersistentDataPath = data,
        Reachability = mobileData ? EReachability.ViaCarrierNetwork : EReachability.ViaLocalNetwork,
    };
    DesktopNativeAnswers.AddLocaleDefaults(options.NativeAnswers);
    IHostBackend backend = headless
        ? new HeadlessBackend(new RealClock())
        : new WindowBackend(new WindowOptions { Title = "MyGame", Width = 1280, Height = 720 });
    using var host = new Host(options, backend);
    Console.WriteLine("data folder: " + host.Application.PersistentDataPath);
    // Run-on-load hooks: the log route and the built-in project configuration.
    host.Start();
    if (channel is not null)
    {
        // Set after Start, whose hooks bring in the built-in configuration that this value
        // replaces, and before the launch scene loads. Without the option the built-in channel
        // stays.
        ProjectConfig.SetConfig("channel_id", channel);
    }

    LaunchScene.LoadComponentAssemblies();
    host.Scenes.LoadNow(LaunchScene.Path);
    var enter = host.Find("UILaunch")?.Get<UIEnter>();
    if (enter is null)
    {
        Console.Error.WriteLine("mygame: the launch scene has no UIEnter");
        return 1;
    }

    if (gateway is not null)
    {
        // Starts from the built-in settings, so whatever UseGatewayHost leaves alone keeps its
        // built-in value. A missing resource throws here, unlike a bad hotfix settings file, which
        // is reported and returns 1.
        var settings = LaunchSettings.Parse(host.Resources.Load<TextAsset>(LaunchSettings.ResourcePath)?.Text
            ?? throw new InvalidOperationException("Built-in resource LaunchSettings is missing"));
        settings.UseGatewayHost(gateway);
        enter.Settings = settings;
    }

    if (hotfixSettingsPath is not null)
    {
        try
        {
            enter.HotfixSettings = HotfixCodeSettings.Parse(File.ReadAllText(hotfixSettingsPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("mygame: --hotfix-settings: " + e.Message);
            return 1;
        }
    }

    // The watcher has to be attached before Run to see the entry happen, and it reports once Run
    // has returned. Without the option it is null, and the result is 0 whenever Run returns.
    var smoke = quitAfterEntry ? QuitAfterEntry.Watch(enter) : null;
    host.Run();
    return smoke?.Report("mygame", Console.Out, Console.Error) ?? 0;
}
