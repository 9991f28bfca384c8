/*
 * Builds the content once in the constructor, with output, keys, settings file and built-in copy
 * all redirected below Root before the run, so that Dispose clears everything by deleting that one
 * folder.
 */
namespace Tovu.Tools.ContentBuilder.Tests;

/// <summary>One content build per test run, into a temporary folder with a signing key of its own.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tovu-content-tests-" + Guid.NewGuid().ToString("N"));
        // Tests/ContentBuilder.Tests/bin/<Configuration>/<Framework>/
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The parent of the framework folder carries the configuration name: for
        // bin/Debug/<Framework> it is "Debug".
        Options = ContentBuildOptions.ForRepository(ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory)!, own.Parent!.Name);
        Options.OutputDirectory = Path.Combine(Root, "content");
        Options.KeysDirectory = Path.Combine(Root, "keys");
        Options.SettingsOutputFile = Path.Combine(Root, "HotfixCodeSettings.json");
        Options.BuiltinDirectory = Path.Combine(Root, "builtin");
        Log = new StringWriter();
        Result = ContentBuild.Run(Options, Log);
    }

    public string Root { get; }

    public ContentBuildOptions Options { get; }

    public StringWriter Log { get; }

    public ContentBuildResult Result { get; }

    public void Dispose()
    {
        try
        {
            // An IOException here, such as from a file still open, is swallowed so that cleanup
            // cannot fail the run.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
