/*
 * Takes the static PackageUtils facade through shutdown, initialisation, package creation and a
 * second shutdown. The steps share one process-wide manager, so their order matters and the class
 * joins the collection that does not run in parallel.
 */
using PackageSystem;
using Tovu.Client.Plugins.Packages.Tests.Support;

namespace Tovu.Client.Plugins.Packages.Tests;

/// <summary>The process-wide facade over one package manager.</summary>
[Collection(PackageCollection.Name)]
public sealed class PackageUtilsTests
{
    [Fact]
    public void The_facade_keeps_its_first_manager_and_names_what_is_missing()
    {
        using var h = PackageHarness.Create();
        // The harness has already installed a manager; without dropping it, the checks of the
        // uninitialised state would meet that one.
        PackageUtils.Shutdown();
        Assert.False(PackageUtils.IsInitialized);
        Assert.Throws<PackageException>(() => PackageUtils.GetPackage("DefaultPackage"));
        Assert.Null(PackageUtils.DefaultPackage);

        var manager = PackageUtils.Initialize(h.Host);
        Assert.Same(manager, PackageUtils.Initialize(h.Host));
        var package = PackageUtils.CreatePackage("DefaultPackage");
        PackageUtils.SetDefaultPackage(package);

        Assert.Same(package, PackageUtils.DefaultPackage);
        Assert.Same(package, PackageUtils.GetPackage("DefaultPackage"));
        Assert.Null(PackageUtils.TryGetPackage("Other"));
        PackageUtils.Shutdown();
        Assert.False(PackageUtils.IsInitialized);
    }
}
