using GameHost;
using PackageSystem;

namespace Tovu.Client.Plugins.Packages;

/// <summary>The process-wide package system: forwards to one replaceable <see cref="PackageManager"/>.</summary>
public static class PackageUtils
{
    private static PackageManager? _manager;

    /// <summary>The shared manager; set by <see cref="Initialize"/> or replaced directly (tests).</summary>
    /// <exception cref="PackageException">Read before the package system was initialised.</exception>
    public static PackageManager Manager
    {
        get => _manager ?? throw new PackageException("The package system is not initialised.");
        set => _manager = value;
    }

    /// <summary>True once a manager is set.</summary>
    public static bool IsInitialized => _manager != null;

    /// <summary>The default package, or null before one was set.</summary>
    public static ResourcePackage? DefaultPackage => _manager?.DefaultPackage;

    /// <summary>
    /// The asset root used by <see cref="SimulateBuild"/>; empty uses the current folder. Its folders to collect are
    /// <see cref="SimulationCollectPaths"/>.
    /// </summary>
    public static string SimulationAssetRoot { get; set; } = string.Empty;

    /// <summary>Folders under <see cref="SimulationAssetRoot"/> that the simulation collects; empty collects all.</summary>
    public static List<string> SimulationCollectPaths { get; } = new();

    /// <summary>Initialises the package system on <paramref name="host"/>; a second call keeps the first manager.</summary>
    /// <param name="host">The host whose main thread completes everything.</param>
    /// <param name="logger">Where messages go; null writes to the host's console.</param>
    public static PackageManager Initialize(Host host, IPackageLogger? logger = null)
        => _manager ??= new PackageManager(host, new PackageManagerOptions { Logger = logger });

    /// <summary>Creates a package.</summary>
    public static ResourcePackage CreatePackage(string packageName) => Manager.CreatePackage(packageName);

    /// <summary>The package <paramref name="packageName"/>; throws when there is none.</summary>
    public static ResourcePackage GetPackage(string packageName) => Manager.GetPackage(packageName);

    /// <summary>The package <paramref name="packageName"/>, or null.</summary>
    public static ResourcePackage? TryGetPackage(string packageName) => _manager?.TryGetPackage(packageName);

    /// <summary>Makes <paramref name="package"/> the default package.</summary>
    public static void SetDefaultPackage(ResourcePackage package) => Manager.SetDefaultPackage(package);

    /// <summary>The simulation build of <paramref name="packageName"/> from <see cref="SimulationAssetRoot"/>; returns the manifest path.</summary>
    public static string SimulateBuild(string packageName)
        => PackageSimulation.Build(packageName, string.IsNullOrEmpty(SimulationAssetRoot) ? Environment.CurrentDirectory : SimulationAssetRoot, SimulationCollectPaths);

    /// <summary>Disposes the shared manager and forgets it.</summary>
    public static void Shutdown()
    {
        _manager?.Dispose();
        _manager = null;
    }
}
