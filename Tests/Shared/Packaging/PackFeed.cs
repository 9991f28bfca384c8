using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tovu.Tests.Shared;

/// <summary>
/// The repository's packages, packed once per test process into a temporary folder feed, and a way to build
/// projects against them: with a package cache of their own, so a stale package of the same version from an earlier
/// run is never restored, and with third-party packages taken from the machine's package cache, so nothing is
/// downloaded.
/// </summary>
/// <remarks>
/// Packing uses the libraries' existing build output (the test project's configuration), so a test project that
/// uses this imports <c>Tests/Shared/Packaging/PackFeed.props</c>, which builds every library first.
/// </remarks>
public sealed class PackFeed
{
    private const string FeedSourceKey = "tovu-feed";
    private const string CacheSourceKey = "machine-cache";
    private const string RootPrefix = "tovu-pack-";
    private const string OwnerFile = "owner.txt";
    private static readonly Lazy<Task<PackFeed>> _shared = new(PackAsync);

    private PackFeed(string root, string repositoryRoot, string machineCache)
    {
        Root = root;
        RepositoryRoot = repositoryRoot;
        MachineCache = machineCache;
    }

    /// <summary>The temporary folder that holds the feed, the package cache and the consumers; removed at process exit.</summary>
    public string Root { get; }

    /// <summary>The repository the packages were packed from (the folder of Tovu.slnx).</summary>
    public string RepositoryRoot { get; }

    /// <summary>The folder feed: one .nupkg and one .snupkg per library.</summary>
    public string FeedDirectory => Path.Combine(Root, "feed");

    /// <summary>The package cache that builds run through <see cref="RunDotnetAsync"/> restore into.</summary>
    public string PackageCacheDirectory => Path.Combine(Root, "packages");

    /// <summary>The machine's own package cache, used as a read-only source of third-party packages.</summary>
    public string MachineCache { get; }

    /// <summary>The version every package of the feed was packed with.</summary>
    public string Version { get; private set; } = "";

    /// <summary>The packages of the feed (no symbol packages).</summary>
    public IReadOnlyList<string> Packages =>
        Directory.GetFiles(FeedDirectory, "*.nupkg").Order(StringComparer.Ordinal).ToArray();

    /// <summary>The feed of this test process, packed on the first call.</summary>
    public static Task<PackFeed> GetAsync() => _shared.Value;

    /// <summary>The package file of <paramref name="id"/>, or null when the feed has none.</summary>
    public string? FindPackage(string id)
    {
        var path = Path.Combine(FeedDirectory, $"{id}.{Version}.nupkg");
        return File.Exists(path) ? path : null;
    }

    /// <summary>Removes the feed's folder; call it once, when the last test of the process that used the feed is done.</summary>
    public void Delete() => TryDelete(Root);

    /// <summary>Creates an empty folder under <see cref="Root"/> with a nuget.config (and the repository's global.json) that restores from this feed.</summary>
    public string CreateConsumerDirectory(string name)
    {
        var directory = Path.Combine(Root, "consumers", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(directory);
        WriteNuGetConfig(directory);
        File.Copy(Path.Combine(RepositoryRoot, "global.json"), Path.Combine(directory, "global.json"));
        return directory;
    }

    /// <summary>Writes a nuget.config into <paramref name="directory"/>: Tovu.* only from the feed, everything else from the machine's cache.</summary>
    public void WriteNuGetConfig(string directory)
    {
        var config = $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <config>
                <add key="globalPackagesFolder" value="{PackageCacheDirectory}" />
              </config>
              <packageSources>
                <clear />
                <add key="{FeedSourceKey}" value="{FeedDirectory}" />
                <add key="{CacheSourceKey}" value="{MachineCache}" />
              </packageSources>
              <packageSourceMapping>
                <packageSource key="{FeedSourceKey}">
                  <package pattern="Tovu.*" />
                </packageSource>
                <packageSource key="{CacheSourceKey}">
                  <package pattern="*" />
                </packageSource>
              </packageSourceMapping>
            </configuration>
            """;
        File.WriteAllText(Path.Combine(directory, "nuget.config"), config, new UTF8Encoding(false));
    }

    /// <summary>
    /// Runs dotnet in <paramref name="workingDirectory"/> with this feed's package cache and no build servers left
    /// behind; a run that outlasts five minutes is killed and fails the test.
    /// </summary>
    public Task<DotnetRun> RunDotnetAsync(string workingDirectory, params string[] arguments) =>
        DotnetCli.RunAsync(workingDirectory, arguments, PackageCacheDirectory);

    private static async Task<PackFeed> PackAsync()
    {
        RemoveAbandonedFeeds();
        var root = Path.Combine(Path.GetTempPath(), RootPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        // Written whole under another name first: a parallel test process must never read a half-written owner.
        var owner = Path.Combine(root, OwnerFile);
        using (var self = Process.GetCurrentProcess())
        {
            File.WriteAllText(owner + ".tmp", Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " +
                                              StartTicks(self).ToString(CultureInfo.InvariantCulture));
        }

        File.Move(owner + ".tmp", owner);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);

        var repository = FindRepositoryRoot();
        var cache = (await DotnetCli.RunAsync(root, ["nuget", "locals", "global-packages", "--list"], null)).EnsureSuccess();
        var machineCache = cache.Output.Trim().Split(": ", 2)[^1].Trim();
        var feed = new PackFeed(root, repository, machineCache);

        // Packs the build output that is already there and writes the nuspec files here, not into the projects' obj
        // folders: other test processes may be packing the same projects at the same time.
        (await DotnetCli.RunAsync(repository,
        [
            "pack", Path.Combine(repository, "Tovu.slnx"), "--no-build", "-c", Configuration, "--nologo",
            "-o", feed.FeedDirectory, "-p:NuspecOutputPath=" + Path.Combine(root, "nuspec") + Path.DirectorySeparatorChar,
        ], null)).EnsureSuccess();

        var core = Directory.GetFiles(feed.FeedDirectory, "Tovu.Core.*.nupkg").SingleOrDefault()
            ?? throw new InvalidOperationException("The pack made no Tovu.Core package in " + feed.FeedDirectory);
        feed.Version = Path.GetFileNameWithoutExtension(core)["Tovu.Core.".Length..];
        return feed;
    }

    private static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    /// <summary>The folder of Tovu.slnx above the test's output folder.</summary>
    public static string FindRepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tovu.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("No Tovu.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Removes the feeds of test processes that have ended: the test runner may end its test process before the
    /// process-exit cleanup runs, and a caller may never call <see cref="Delete"/>. A feed whose owner still runs is
    /// left alone, so parallel test processes do not remove each other's.
    /// </summary>
    private static void RemoveAbandonedFeeds()
    {
        foreach (var directory in Directory.EnumerateDirectories(Path.GetTempPath(), RootPrefix + "*"))
        {
            var owner = ReadOwner(Path.Combine(directory, OwnerFile));
            var abandoned = owner is not null
                ? !IsRunning(owner.Value)
                : Directory.GetLastWriteTimeUtc(directory) < DateTime.UtcNow.AddHours(-6);
            if (abandoned)
            {
                TryDelete(directory);
            }
        }
    }

    // The owner's process id and start time, or null when the file is missing or unreadable (then only age counts).
    private static (int Pid, long StartTicks)? ReadOwner(string path)
    {
        try
        {
            var parts = File.ReadAllText(path).Split(' ');
            return parts.Length == 2
                   && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                   && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                ? (pid, ticks)
                : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The start time tells a live owner from a later process that got the same id. It is derived from the boot time
    // on every read and can differ by a few milliseconds between two processes' reads, so it matches within a second.
    private static bool IsRunning((int Pid, long StartTicks) owner)
    {
        try
        {
            using var process = Process.GetProcessById(owner.Pid);
            return Math.Abs(StartTicks(process) - owner.StartTicks) < TimeSpan.TicksPerSecond;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static long StartTicks(Process process) => process.StartTime.ToUniversalTime().Ticks;

    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file; the temporary folder is the system's to clear then.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
