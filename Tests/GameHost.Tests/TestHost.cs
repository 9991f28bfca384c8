/*
 * Tests get a complete host without a window, whose time moves only when they step it. The
 * constructor prepares the folders and options, lets the caller change the options, and only then
 * creates the host. WriteResource puts files under the resource root for the host to load, and
 * Dispose shuts the host down before removing the folder.
 */
namespace GameHost.Tests;

/// <summary>A headless host over a manual clock with its own temporary data and resource folders.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(Action<HostOptions>? configure = null, string? dataDirectory = null)
    {
        Root = dataDirectory ?? Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        // A folder passed in by the caller is left in place on Dispose, so its data can outlive
        // this host.
        OwnsRoot = dataDirectory == null;
        Directory.CreateDirectory(ResourceRoot);
        Options = new HostOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            ResourceRoots = new List<string> { ResourceRoot },
            LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            ConsoleOutput = null,
        };
        // Runs after the defaults, so it can replace them. WriteResource still writes to
        // ResourceRoot even if ResourceRoots is changed here.
        configure?.Invoke(Options);
        Clock = new ManualClock();
        Host = Host.CreateHeadless(Options, Clock);
    }

    public string Root { get; }

    public bool OwnsRoot { get; }

    public string ResourceRoot => Path.Combine(Root, "res");

    public HostOptions Options { get; }

    public ManualClock Clock { get; }

    public Host Host { get; }

    public HeadlessBackend Backend => Host.Headless!;

    public void WriteResource(string relativePath, string content)
    {
        var path = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void WriteResource(string relativePath, byte[] content)
    {
        var path = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsRoot)
        {
            // Failing to delete the temporary folder with an IOException does not fail the test.
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
