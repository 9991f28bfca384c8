namespace GameHost;

/// <summary>
/// The subsystems a host is made of, built by <see cref="Build"/> in the order they depend on one another (the
/// persistent data directory first, the console before what logs). The host takes each into its own property, so
/// the frame reads them directly.
/// </summary>
internal sealed record HostSubsystems(
    HostConsole Console,
    FrameSynchronizationContext SynchronizationContext,
    FrameTime Time,
    HostApplication Application,
    PreferenceStore Preferences,
    ResourceStore Resources,
    DeviceInfo Device,
    INativeBridge Native,
    InputState Input,
    LayerTable Layers,
    RoutineRunner Routines,
    TweenRunner Tweens,
    AudioSystem Audio,
    SceneManager Scenes,
    UiSystem Ui)
{
    /// <summary>Builds the subsystems of <paramref name="host"/>; none of them touches the host while being built.</summary>
    public static HostSubsystems Build(Host host, HostOptions options)
    {
        var persistent = options.PersistentDataPath ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            options.PackageId);
        Directory.CreateDirectory(persistent);

        var console = new HostConsole(host, options.ConsoleOutput);
        return new HostSubsystems(
            console,
            new FrameSynchronizationContext(host),
            new FrameTime(),
            new HostApplication(host, options, persistent),
            new PreferenceStore(persistent, console),
            new ResourceStore(options.ResourceRoots.Append(HostOptions.EngineResourcesPath).Distinct()),
            new DeviceInfo(options, persistent),
            new DesktopNativeBridge(host, options.NativeAnswers, options.NativeReplies),
            new InputState(),
            new LayerTable(options.LayerNames),
            new RoutineRunner(host),
            new TweenRunner(host),
            new AudioSystem(host),
            new SceneManager(host),
            new UiSystem(host));
    }
}
