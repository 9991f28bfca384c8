namespace PackageSystem.Tests.Faults;

/// <summary>Built sample content served by nginx through the fault proxy; one per test class.</summary>
public sealed class NginxContent : IAsyncLifetime
{
    public SampleProject Project { get; } = new();

    public NginxServer Nginx { get; private set; } = null!;

    public FaultProxy Proxy { get; private set; } = null!;

    /// <summary>The largest bundle of version "1": the one the faults hit.</summary>
    public BundleInfo Target { get; private set; } = null!;

    public PackageBuildResult Build { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (!NginxServer.IsInstalled)
        {
            return;
        }

        File.WriteAllBytes(Project.AssetPath("Big/Blob.bytes"), Enumerable.Range(0, 768 * 1024).Select(i => (byte)(i * 31 + (i >> 9))).ToArray());
        Build = Project.Build("1");
        Target = Build.Manifest.Bundles.MaxBy(b => b.Size)!;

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
