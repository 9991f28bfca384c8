using Tovu.Tests.Shared;

namespace PackageSystem.Tests.Faults;

/// <summary>Built sample content served by nginx through the fault proxy; one per test class.</summary>
public sealed class NginxContent : IAsyncLifetime
{
    public SampleProject Project { get; } = new();

    public NginxServer Nginx { get; private set; } = null!;

    public FaultProxy Proxy { get; private set; } = null!;

    /// <summary>The largest bundle of version "1": one the faults hit, streamed through its partial file.</summary>
    public BundleInfo Target { get; private set; } = null!;

    /// <summary>A bundle of 24 KiB in version "1": one the faults hit, small enough to arrive whole.</summary>
    public BundleInfo SmallTarget { get; private set; } = null!;

    public PackageBuildResult Build { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (!NginxServer.IsInstalled)
        {
            return;
        }

        File.WriteAllBytes(Project.AssetPath("Big/Blob.bytes"), Enumerable.Range(0, 768 * 1024).Select(i => (byte)(i * 31 + (i >> 9))).ToArray());
        File.WriteAllBytes(Project.AssetPath("Small/Chunk.bytes"), Enumerable.Range(0, 24 * 1024).Select(i => (byte)(i * 7 + (i >> 8))).ToArray());
        Build = Project.Build("1");
        Target = Build.Manifest.Bundles.MaxBy(b => b.Size)!;
        SmallTarget = Build.Manifest.BundleOf(Build.Manifest.Find(SampleProject.Res + "Small/Chunk.bytes")!);

        // nginx's workers may run as another user: the content must be readable by everyone.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Project.Root, "*", SearchOption.AllDirectories).Prepend(Project.Root))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(entry, Directory.Exists(entry) ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100);
            }
        }

        Nginx = NginxServer.Start(Project.BuildOutput);
        Proxy = await FaultProxy.StartAsync(Nginx.Address);
    }

    public async Task DisposeAsync()
    {
        if (Proxy != null)
        {
            await Proxy.DisposeAsync();
        }

        Nginx?.Dispose();
        Project.Dispose();
    }
}
