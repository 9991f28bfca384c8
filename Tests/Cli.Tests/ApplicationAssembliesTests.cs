using Tovu.Tools.ContentBuilder;

namespace Tovu.Tools.Cli.Tests;

public sealed class ApplicationAssembliesTests
{
    [Fact]
    public void Metadata_assemblies_come_from_the_application_build_and_its_framework()
    {
        using var folder = new TempFolder();
        folder.Write("App.runtimeconfig.json", """{"runtimeOptions":{"tfm":"net10.0","framework":{"name":"Microsoft.NETCore.App","version":"10.0.0"}}}""");
        folder.Write("GameHost.dll", "the application's own copy");
        folder.Write(ApplicationAssemblies.LauncherFile, "launcher");
        var assemblies = new ApplicationAssemblies(folder.Path);

        Assert.Equal(folder.Combine("GameHost.dll"), assemblies.Find("GameHost.dll"));
        // The launcher's file is "Main.dll" inside the packages.
        Assert.Equal(folder.Combine(ApplicationAssemblies.LauncherFile), assemblies.Find("Main.dll"));
        var coreLibrary = assemblies.Find("System.Private.CoreLib.dll");
        Assert.StartsWith("10.0.", Path.GetFileName(Path.GetDirectoryName(coreLibrary)));
        Assert.Throws<FileNotFoundException>(() => assemblies.Find("Tovu.Core.dll"));
    }

    [Fact]
    public void An_application_not_yet_built_is_named_in_the_error()
    {
        var missing = Path.Combine(Path.GetTempPath(), "tovu-cli-tests-" + Guid.NewGuid().ToString("N"));

        var error = Assert.Throws<DirectoryNotFoundException>(() => new ApplicationAssemblies(missing).Find("GameHost.dll"));

        Assert.Contains(missing, error.Message);
    }
}
