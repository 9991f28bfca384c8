/*
 * Walks once through the static PackageUtils in the order a program would: initialise, create a
 * package, make it the default, simulate a build, initialise the package from the resulting
 * manifest and load an asset. The state is shared by the whole process, so Dispose shuts the
 * facade down and clears the simulation settings; otherwise the first assertion, that nothing is
 * initialised, could fail in a later test.
 */
using GameHost;

namespace PackageSystem.Tests;

/// <summary>
/// xUnit matches this definition to test classes by its name; by default it would run different
/// collections in parallel.
/// </summary>
[CollectionDefinition(nameof(PackageUtilsCollection), DisableParallelization = true)]
public sealed class PackageUtilsCollection
{
}

/// <summary>The process-wide facade, as the framework's start-up uses it; it changes static state, so it runs alone.</summary>
[Collection(nameof(PackageUtilsCollection))]
public sealed class FacadeTests : IDisposable
{
    private readonly SampleProject _project = new();
    /// <summary>
    /// Stays null until SimulateBuild has returned, so a test that fails earlier leaves Dispose no
    /// folder to delete.
    /// </summary>
    private string? _simulationManifest;

    public void Dispose()
    {
        if (_simulationManifest != null)
        {
            Directory.Delete(Path.GetDirectoryName(_simulationManifest)!, recursive: true);
        }

        PackageUtils.Shutdown();
        PackageUtils.SimulationAssetRoot = string.Empty;
        PackageUtils.SimulationCollectPaths.Clear();
        _project.Dispose();
    }

    [Fact]
    public async Task Simulation_through_the_facade_with_the_default_package()
    {
        using var test = new PackageTestHost(_project);
        Assert.False(PackageUtils.IsInitialized);
        Assert.Throws<PackageException>(() => PackageUtils.GetPackage("DefaultPackage"));
        var manager = PackageUtils.Initialize(test.Host);
        // Initialising again with the same host must hand back the existing manager.
        Assert.Same(manager, PackageUtils.Initialize(test.Host));

        var package = PackageUtils.CreatePackage("DefaultPackage");
        PackageUtils.SetDefaultPackage(package);
        Assert.Same(package, PackageUtils.DefaultPackage);
        // SimulateBuild is passed only the package name, so the asset root and collect paths are
        // set beforehand.
        PackageUtils.SimulationAssetRoot = _project.Root;
        PackageUtils.SimulationCollectPaths.Add("Assets/GameRes");
        _simulationManifest = PackageUtils.SimulateBuild("DefaultPackage");
        await test.Pump(package.InitializeAsync(new SimulationParameters { ManifestPath = _simulationManifest }));

        var handle = PackageUtils.GetPackage("DefaultPackage").LoadAssetAsync<TextAsset>("Assets/GameRes/Config/Items.bytes");
        await test.Pump(handle.Task);
        Assert.Equal("items v1", handle.GetAsset<TextAsset>()!.Text);
        Assert.Contains(test.Messages, m => m.Kind == ELogKind.Log && m.Text.Contains("initialised in EditorSimulate mode", StringComparison.Ordinal));
        Assert.Null(PackageUtils.TryGetPackage("Other"));
    }
}
