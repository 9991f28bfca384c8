/*
 * Measures one operation of the package system and ends with a JSON line that Figures.Of in
 * ScaleBench reads, so the dictionary keys are a contract between the two. A build calls the
 * pipeline directly; the other modes go through OnHost, which starts Update or Open as a task and
 * steps the host until it completes. The modes build on each other through the cache directory:
 * download fills it, update and open expect it filled. A failure surfaces as an exception, and
 * then no RESULT line is printed.
 */
using System.Diagnostics;
using System.Text.Json;
using GameHost;
using PackageSystem;
using Tovu.Client.Plugins.Packages;
using Tovu.Tests.Shared;

namespace Tovu.Benchmarks.Scale;

/// <summary>
/// The package system's side of the scale benchmark, in a process of its own so that its memory and CPU are its own:
/// a build, a first download, an update or a first open, on a headless host stepped as the game steps it. It prints
/// one "RESULT {json}" line of figures.
/// </summary>
internal static class ScaleChild
{
    public const string PackageName = "DefaultPackage";

    public static int Run(string[] args)
    {
        // Splits at the first = alone, so a value may contain more of them: cache=/a=b gives cache
        // and /a=b. A repeated name throws, as does a missing option that is read through the
        // indexer.
        var options = args.Skip(1).Select(a => a.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : string.Empty, StringComparer.Ordinal);
        var figures = args[0] switch
        {
            "build" => Build(options["root"], options["out"]),
            "download" or "update" or "open" => OnHost(args[0], options),
            _ => throw new ArgumentException("unknown scale-child mode " + args[0]),
        };
        figures["peakRssMb"] = MeteredRun.SelfPeakRssMb();
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(figures));
        return 0;
    }

    private static Dictionary<string, double> Build(string root, string output)
    {
        // Same collect path and pack mode as the builds in ScaleContent, but with no
        // ReleaseSigner, so signing is not part of the figure.
        var build = new PackageBuildOptions { PackageName = PackageName, PackageVersion = "1", AssetRoot = root, OutputDirectory = output, PackMode = EPackMode.File };
        build.CollectPaths.Add("Assets/GameRes");
        var cpu = MeteredRun.SelfCpuMs();
        var clock = Stopwatch.StartNew();
        var result = PackageBuildPipeline.Build(build);
        return new Dictionary<string, double>
        {
            ["buildMs"] = clock.Elapsed.TotalMilliseconds,
            ["buildCpuMs"] = MeteredRun.SelfCpuMs() - cpu,
            ["bundles"] = result.Manifest.Bundles.Count,
        };
    }

    private static Dictionary<string, double> OnHost(string mode, Dictionary<string, string> options)
    {
        var data = options["cache"] + "-host";
        using var host = HeadlessHostFactory.StartBare(data);
        // The trusted roots live beside the cache, which outlives this process's data folder as a device's would.
        using var manager = new PackageManager(host, new PackageManagerOptions { Logger = new QuietLogger(), TrustDirectory = options["cache"] + "-trust" });
        try
        {
            var package = manager.CreatePackage(PackageName);
            // RootKey and AllowUnsigned are opposites: a key means unsigned releases are not
            // allowed, while a missing or zero-length one gives a null RootKey and allows them.
            var parameters = new HostParameters
            {
                DefaultHostServer = options.GetValueOrDefault("server", string.Empty),
                CacheDirectory = options["cache"],
                BuiltinDirectory = Path.Combine(data, "no-builtin"),
                RootKey = options.GetValueOrDefault("key") is { Length: > 0 } key ? key : null,
                AllowUnsigned = options.GetValueOrDefault("key") is not { Length: > 0 },
            };
            var figures = new Dictionary<string, double>();
            // Started without awaiting, because this thread is needed to step the host until the
            // task completes. download and update share one method; the flag only adds the two
            // manifest measurements.
            var work = mode == "open" ? Open(package, parameters, figures) : Update(package, parameters, figures, mode == "update");
            if (!host.StepUntil(() => work.IsCompleted, TimeSpan.FromMinutes(20), 0))
            {
                throw new TimeoutException(mode + " did not finish in 20 minutes");
            }

            work.GetAwaiter().GetResult();
            return figures;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            Directory.Delete(data, recursive: true);
        }
    }

    // What the launch does (PackageUpdater: version, manifest, downloader with its settings, download), phase by phase.
    private static async Task Update(ResourcePackage package, HostParameters parameters, Dictionary<string, double> figures, bool isUpdate)
    {
        // One clock serves the phases, as each Lap returns the time since the last restart and
        // restarts it. The order is fixed: the version names the manifest, and the manifest has to
        // be in place before the downloader can tell what is missing.
        var clock = Stopwatch.StartNew();
        await package.InitializeAsync(parameters);
        figures["initMs"] = Lap(clock);
        var version = await package.RequestVersionAsync(true, PackageUpdater.TimeoutSeconds);
        figures["versionMs"] = Lap(clock);
        Require(version.Succeeded, "version request: " + version.Error);
        var manifest = await package.UpdateManifestAsync(version.Version, true, PackageUpdater.TimeoutSeconds);
        figures["manifestMs"] = Lap(clock);
        Require(manifest.Succeeded, "manifest update: " + manifest.Error);
        var downloader = package.CreateDownloader(PackageUpdater.MaxConcurrency, PackageUpdater.RetryCount, PackageUpdater.TimeoutSeconds);
        figures["decideMs"] = Lap(clock);
        figures["files"] = downloader.TotalDownloadCount;
        figures["bytes"] = downloader.TotalDownloadBytes;

        // These counters run from the start of the process, so they are read before and after
        // StartAsync and subtracted; initialisation and manifest work stay out of the figures.
        var cpu = MeteredRun.SelfCpuMs();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var full = GC.CollectionCount(2);
        var young = GC.CollectionCount(0);
        var result = await downloader.StartAsync();
        figures["downloadMs"] = Lap(clock);
        figures["downloadCpuMs"] = MeteredRun.SelfCpuMs() - cpu;
        figures["allocatedBytes"] = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        figures["fullCollections"] = GC.CollectionCount(2) - full;
        // The generation 0 count includes collections of older generations, so a full collection
        // appears both here and in fullCollections.
        figures["gen0Collections"] = GC.CollectionCount(0) - young;
        figures["managedHeapMb"] = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes / 1048576.0;
        Require(result.Succeeded && package.CurrentVersion == version.Version, "download: " + result.Error);

        // The clean-up: marking the new version good lets the old version's bundles go.
        var before = CachedBundles(parameters.CacheDirectory!);
        // Drops the time spent on reading the counters and listing the bundles, so that cleanupMs
        // holds MarkGood alone.
        clock.Restart();
        package.MarkGood();
        figures["cleanupMs"] = Lap(clock);
        figures["cleanedFiles"] = before - CachedBundles(parameters.CacheDirectory!);
        if (isUpdate)
        {
            // Taken after the timed phases, so the extra traffic does not touch them. ScaleBench
            // subtracts it from manifestMs.
            figures["manifestGetMs"] = await RawManifestGet(parameters.DefaultHostServer, version.Version);
            var bytes = await File.ReadAllBytesAsync(Path.Combine(parameters.CacheDirectory!, "manifests", PackageFiles.ManifestFile(PackageName, version.Version)));
            clock.Restart();
            ManifestSerializer.Deserialize(bytes);
            figures["manifestParseMs"] = Lap(clock);
        }
    }

    // The first open of every bundle in a new process: each cached bundle's digest is checked once.
    private static async Task Open(ResourcePackage package, HostParameters parameters, Dictionary<string, double> figures)
    {
        var clock = Stopwatch.StartNew();
        await package.InitializeAsync(parameters);
        figures["initMs"] = Lap(clock);
        var manifest = package.Manifest ?? throw new InvalidOperationException("the cache holds no version");
        var cpu = MeteredRun.SelfCpuMs();
        // Starts the load of each asset before awaiting any. With one bundle per asset this opens
        // each bundle, and failures are looked for only after the clock has been read.
        var handles = manifest.Assets.Select(a => package.LoadAssetAsync<TextAsset>(a.AssetPath)).ToList();
        await Task.WhenAll(handles.Select(h => h.Task));
        figures["openMs"] = Lap(clock);
        figures["openCpuMs"] = MeteredRun.SelfCpuMs() - cpu;
        figures["verifyMs"] = package.CacheVerificationTime.TotalMilliseconds;
        figures["verifiedBytes"] = package.CacheVerifiedBytes;
        if (handles.FirstOrDefault(h => !h.Succeeded) is { } failed)
        {
            throw new InvalidOperationException("open: " + failed.Error);
        }

        foreach (var handle in handles)
        {
            handle.Release();
        }
    }

    /// <summary>
    /// The first GET opens the connection, which HttpClient keeps for the second. Only the second
    /// is timed, so connection set-up is not in the figure.
    /// </summary>
    private static async Task<double> RawManifestGet(string server, string version)
    {
        using var http = new HttpClient();
        var address = $"{server}/{PackageName}/{PackageFiles.ManifestFile(PackageName, version)}";
        await http.GetByteArrayAsync(address);
        var clock = Stopwatch.StartNew();
        await http.GetByteArrayAsync(address);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Called before and after MarkGood to find how many bundles it removed: 1,010 before and 1,000
    /// after give 10. A cache with no bundles folder counts as 0.
    /// </summary>
    private static int CachedBundles(string cache)
    {
        var bundles = Path.Combine(cache, "bundles");
        return Directory.Exists(bundles) ? Directory.EnumerateFiles(bundles, "*" + PackageFiles.BundleExtension, SearchOption.AllDirectories).Count() : 0;
    }

    private static double Lap(Stopwatch clock)
    {
        var ms = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        return ms;
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException(what);
        }
    }

    /// <summary>
    /// Drops messages but sends errors to standard error, away from the standard output that
    /// carries the RESULT line.
    /// </summary>
    private sealed class QuietLogger : IPackageLogger
    {
        public void Log(string message)
        {
        }

        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
