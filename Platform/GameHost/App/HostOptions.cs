using System.Reflection;

namespace GameHost;

/// <summary>Everything a host is configured with when it is created.</summary>
public sealed class HostOptions
{
    /// <summary>The engine's own resources (the default font), copied beside the application; always searched last.</summary>
    public static string EngineResourcesPath => Path.Combine(AppContext.BaseDirectory, "GameHostResources");

    /// <summary>Folders of built-in resources, searched in order (by default "Resources" beside the application).</summary>
    public List<string> ResourceRoots { get; set; } = new() { Path.Combine(AppContext.BaseDirectory, "Resources") };

    /// <summary>Where preferences and other persistent data live; by default a folder named after <see cref="PackageId"/> under the user's local application data.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The application's package identifier.</summary>
    public string PackageId { get; set; } = "com.tovu.app";

    /// <summary>The application's version text.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>Whether this is a development build.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>The scene loaded by <see cref="Host.Start"/>; none when null.</summary>
    public string? FirstScene { get; set; }

    /// <summary>The reported internet reachability (the desktop default is the local network).</summary>
    public EReachability Reachability { get; set; } = EReachability.ViaLocalNetwork;

    /// <summary>The operating-system description to report; the real one when null.</summary>
    public string? OperatingSystem { get; set; }

    /// <summary>The device identifier to report; a generated one kept in the persistent data directory when null.</summary>
    public string? DeviceId { get; set; }

    /// <summary>Assemblies searched for run-on-load methods; when null, every loaded assembly that references GameHost.</summary>
    public IReadOnlyList<Assembly>? LoadHookAssemblies { get; set; }

    /// <summary>Names of rendering layers beyond "Default" (0) and "UI" (1).</summary>
    public Dictionary<int, string> LayerNames { get; set; } = new();

    /// <summary>Where console messages are written; null to write nothing.</summary>
    public TextWriter? ConsoleOutput { get; set; } = System.Console.Out;

    /// <summary>Answers of the desktop native-call layer, keyed by "class.method" (see <see cref="DesktopNativeBridge"/>).</summary>
    public Dictionary<string, string> NativeAnswers { get; set; } = new();

    /// <summary>Simulated asynchronous native results, keyed by "class.method" (see <see cref="DesktopNativeBridge"/>).</summary>
    public Dictionary<string, NativeReply> NativeReplies { get; set; } = new();

    /// <summary>The wall clock behind real-time deadlines such as web request timeouts; replaceable in tests.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}
