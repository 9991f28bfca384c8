using GameHost;
using Tovu.Client;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>Launch step 0: game version, application settings, the engine and the framework modules.</summary>
public sealed class InitGame : ITask
{
    /// <summary>Preference key of the content version the game code writes after an update.</summary>
    public const string GameVersionPrefsKey = "__GameVersion";

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.InitGame;

    /// <summary>Sets the application up and creates the modules; exceptions reach the caller.</summary>
    public async Task<bool> Run()
    {
        InitGameVersion();
        InitAppliaction();
        await Engine.Initialize(false);
        CreateGameModules();
        return true;
    }

    /// <summary>Splits the stored content version into the game version keys of <see cref="ProjectConfig"/>.</summary>
    public void InitGameVersion()
    {
        var host = Host.RequireCurrent();
        if (!host.Preferences.HasKey(GameVersionPrefsKey))
        {
            host.Console.Log("No game version");
            return;
        }
        var version = host.Preferences.GetText(GameVersionPrefsKey);
        host.Console.Log("GameVersion: " + version);
        var parts = version.Split('.');
        if (parts.Length != 4)
        {
            host.Console.LogError("Invalid game version type");
            return;
        }
        ProjectConfig.SetConfig("game_major_version", string.Join(".", parts[0], parts[1], parts[2]));
        ProjectConfig.SetConfig("game_minor_version", parts[3]);
        ProjectConfig.SetConfig("game_version", version);
        host.Console.Log("GameMajorVersion: " + ProjectConfig.GameMajorVersion + ", GameMinorVersion: " +
                         ProjectConfig.GameMinorVersion + ", GameVersion: " + ProjectConfig.GameVersion);
    }

    /// <summary>Runs in the background, loads at high priority, 60 frames a second, never lets the screen sleep.</summary>
    public void InitAppliaction()
    {
        var app = Host.RequireCurrent().Application;
        app.RunInBackground = true;
        app.BackgroundLoadingPriority = ELoadingPriority.High;
        app.TargetFrameRate = 60;
        app.SleepTimeout = HostApplication.NeverSleep;
    }

    /// <summary>Creates the framework modules with automatic priorities, in their update order.</summary>
    public void CreateGameModules()
    {
        Engine.CreateModule<LogService>(new LogService.CreateParam());
        Engine.CreateModule<MainThreadTaskService>();
        Engine.CreateModule<EventManager>();
        Engine.CreateModule<ScheduleService>();
        Engine.CreateModule<DelayTaskService>();
        Engine.CreateModule<RetryTaskService>();
    }
}
