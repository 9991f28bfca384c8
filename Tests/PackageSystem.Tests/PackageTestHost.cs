/*
 * Lets a test run package operations to their end by stepping the host's frames itself. The
 * constructor creates the host, puts a manager on it and starts it; StartHostAsync then gives an
 * initialised package, which UpdateAsync and LoadAsync need. All of them wait through Pump, so
 * work that depends on frames advances only while a Pump call runs. Console messages gather in
 * Messages for later checks.
 */
using GameHost;
using Tovu.Tests.Shared;

namespace PackageSystem.Tests;

/// <summary>A headless host with its own data folder and a package manager over it, driven frame by frame.</summary>
public sealed class PackageTestHost : IDisposable
{
    public PackageTestHost(SampleProject project, string? dataDirectory = null, ManualTimeProvider? time = null, TimeSpan? retryDelay = null, Action<PackageManagerOptions>? configure = null)
    {
        // The random name keeps hosts over one project from sharing a cache. Passing the same
        // folder twice imitates a restart.
        DataDirectory = dataDirectory ?? Path.Combine(project.Root, "data-" + Guid.NewGuid().ToString("N"));
        Host = Host.CreateHeadless(new HostOptions
        {
            PersistentDataPath = DataDirectory,
            ResourceRoots = new List<string> { project.ResourceRoot },
            LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            ConsoleOutput = null,
        });
        // Subscribed before the manager exists and the host starts, so that messages from both are
        // caught.
        Host.Console.MessageLogged += (text, _, kind) => Messages.Add((kind, text));
        Time = time;
        var options = new PackageManagerOptions
        {
            TimeProvider = (TimeProvider?)time ?? TimeProvider.System,
            RetryDelay = retryDelay ?? TimeSpan.Zero,
        };
        // Runs after the defaults are set, so it can override them, and before the manager
        // receives the options.
        configure?.Invoke(options);
        Manager = new PackageManager(Host, options);
        Host.Start();
    }

    public string DataDirectory { get; }

    public Host Host { get; }

    public PackageManager Manager { get; }

    public ManualTimeProvider? Time { get; }

    public List<(ELogKind Kind, string Text)> Messages { get; } = new();

    public IEnumerable<string> Errors => Messages.Where(m => m.Kind == ELogKind.Error).Select(m => m.Text);

    /// <summary>Runs frames until <paramref name="task"/> is done, then returns its result.</summary>
    public async Task<T> Pump<T>(Task<T> task)
    {
        // The limit turns a hang into a failed assertion. By the await the task is complete, so it
        // only returns the result or rethrows.
        Assert.True(Host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        return await task;
    }

    public async Task Pump(Task task)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        await task;
    }

    public async Task<ResourcePackage> StartHostAsync(string server, string? fallback = null, IBuiltinQueryServices? query = null, string name = "DefaultPackage")
    {
        // Throws if the manager already has a package of this name.
        var package = Manager.CreatePackage(name);
        await Pump(package.InitializeAsync(new HostParameters { DefaultHostServer = server, FallbackHostServer = fallback ?? string.Empty, BuiltinQueryServices = query, AllowUnsigned = true }));
        return package;
    }

    /// <summary>Version request, manifest update and download, as the hot update does them.</summary>
    public async Task<OperationResult> UpdateAsync(ResourcePackage package, int retries = 3, int maxConcurrency = int.MaxValue)
    {
        var version = await Pump(package.RequestVersionAsync());
        // Version and manifest failures end the test here; only the download result is left for
        // the caller to judge.
        Assert.True(version.Succeeded, version.Error);
        var manifest = await Pump(package.UpdateManifestAsync(version.Version));
        Assert.True(manifest.Succeeded, manifest.Error);
        return await Pump(package.CreateDownloader(maxConcurrency, retries, 60).StartAsync());
    }

    public async Task<T?> LoadAsync<T>(ResourcePackage package, string location)
        where T : class
    {
        var handle = package.LoadAssetAsync<T>(location);
        await Pump(handle.Task);
        // The asset must be taken before Release, because a released handle no longer gives it. It
        // stays loaded until unused assets are unloaded.
        var asset = handle.GetAsset<T>();
        handle.Release();
        return asset;
    }

    public void Dispose()
    {
        // The manager goes first because it was built on the host. The data folder is left in
        // place for a later host to open.
        Manager.Dispose();
        Host.Dispose();
    }
}
