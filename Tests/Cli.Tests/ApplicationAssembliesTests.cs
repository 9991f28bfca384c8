/*
 * Checks how ApplicationAssemblies finds an assembly by file name through the list that an
 * application build leaves in its folder. One test uses the repository's real application build,
 * which must exist in the same configuration as the tests; the others lay out small folders of
 * their own and check which error each kind of gap gives.
 */
using Tovu.Tools.ContentBuilder;

namespace Tovu.Tools.Cli.Tests;

public sealed class ApplicationAssembliesTests
{
    /// <summary>
    /// The name of the folder above the framework folder: bin/Debug/net10.0/ gives Debug.
    /// </summary>
    private static readonly string Configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    [Fact]
    public void The_repository_application_lists_reference_images_of_every_metadata_assembly()
    {
        var root = ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory)!;
        var assemblies = new ApplicationAssemblies(Path.Combine(root, "App", "bin", Configuration, "net10.0"));
        var settings = Tovu.Tools.AssemblyBuilder.HotfixSettingsFile.Load(Path.Combine(root, "App", "Resources", "HotfixCodeSettings.json"));

        // The names come from the committed settings, so an assembly added there is checked here
        // without a change to the test.
        foreach (var name in settings.MetadataAssemblies)
        {
            var file = assemblies.Find(name);
            // Reference images, never the implementation the application or this tool runs.
            Assert.DoesNotContain(Path.Combine("App", "bin"), file);
            // If no assembly of that name is loaded in the test process, the left side is null and
            // differs from any path, so the check bites only for loaded ones.
            Assert.NotEqual(AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => Path.GetFileName(a.Location) == name)?.Location, file);
        }

        // Published under its own name: the launcher refuses an assembly whose name is not its file's.
        Assert.EndsWith("Main.dll", assemblies.Find("Main.dll"));
    }

    [Fact]
    public void Lookups_go_by_file_name_in_the_list_and_name_what_is_missing()
    {
        using var folder = new TempFolder();
        var image = folder.Write("refs/GameHost.dll", "metadata");
        var launcher = folder.Write("refs/Main.dll", "launcher");
        // The list holds two real files, a blank line that must be skipped, and Gone.dll, which is
        // listed but never written.
        folder.Write("app/" + ApplicationAssemblies.ListFileName, $"{image}\n\n{launcher}\n{folder.Combine("refs", "Gone.dll")}\n");
        var assemblies = new ApplicationAssemblies(folder.Combine("app"));

        Assert.Equal(image, assemblies.Find("GameHost.dll"));
        Assert.Equal(launcher, assemblies.Find("Main.dll"));
        // The whole file name has to match: this name ends in Main.dll, which is listed, and still
        // must not be found.
        Assert.Throws<FileNotFoundException>(() => assemblies.Find("Tovu.Main.dll"));
        Assert.Contains("Tovu.Core.dll", Assert.Throws<FileNotFoundException>(() => assemblies.Find("Tovu.Core.dll")).Message);
        // A listed file that has vanished is another case than an unlisted name: its message has
        // to tell the user to rebuild.
        Assert.Contains("rebuild", Assert.Throws<FileNotFoundException>(() => assemblies.Find("Gone.dll")).Message);
    }

    [Fact]
    public void An_application_not_built_or_without_the_list_is_named_in_the_error()
    {
        using var folder = new TempFolder();
        var missing = folder.Combine("never-built");

        // Constructor and lookup share one lambda, so the test does not fix which of them reports
        // the missing folder.
        Assert.Contains(missing, Assert.Throws<DirectoryNotFoundException>(() => new ApplicationAssemblies(missing).Find("GameHost.dll")).Message);
        // Here the folder exists but is empty, so the error must name the list instead of the
        // folder.
        Assert.Contains(ApplicationAssemblies.ListFileName, Assert.Throws<FileNotFoundException>(() => new ApplicationAssemblies(folder.Path).Find("GameHost.dll")).Message);
    }
}
