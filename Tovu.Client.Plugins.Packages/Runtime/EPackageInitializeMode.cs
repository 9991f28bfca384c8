namespace Tovu.Client.Plugins.Packages;

/// <summary>Where a package's bundles come from.</summary>
public enum EPackageInitializeMode
{
    /// <summary>Editor only: the package is simulated from the project's assets.</summary>
    SimulationOnEditor = 0,

    /// <summary>The application's files or, when newer, the content servers.</summary>
    HostPlayMode = 1,

    /// <summary>The application's files only.</summary>
    OfflinePlayMode = 2,
}
