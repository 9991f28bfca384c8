/*
 * Times the download of one bundle through the package system and through curl, both from the same
 * in-process Kestrel server. Setup builds a package around a single file of random bytes, starts
 * the server and a headless host, then runs each contender once to check that it fetches the whole
 * bundle. Both benchmark methods return the number of bytes they got and remove what they wrote.
 * Everything on disk lives under one temp folder, which Cleanup deletes after the host and the
 * server have stopped.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using GameHost;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PackageSystem;
using Tovu.Tests.Shared;

namespace Tovu.Benchmarks;

/// <summary>
/// A hot update of one 18.75 MB bundle from a loopback server: the package system's whole road (manifest from the
/// cache, stage, download with the digest taken while receiving, switch) against curl fetching the same file from
/// the same server into a file. Each invocation starts from an empty bundle cache and a new connection, as curl
/// does. Without curl on the machine the peer fails its set-up and says so.
/// </summary>
[BenchmarkCategory("Download")]
public class DownloadSuite : IThroughputSuite
{
    private const int BundleBytes = 18_750_000;

    private string _root = null!;
    private WebApplication _server = null!;
    private string _address = null!;
    private BundleInfo _bundle = null!;
    private Host _host = null!;
    /// <summary>
    /// Shared by both contenders so that no two runs reuse a name: the checks in Setup take cache-0
    /// and curl-1.bundle, and the timed runs count on from 2.
    /// </summary>
    private int _run;

    public long BytesPerInvocation => BundleBytes;

    public long ItemsPerInvocation => 1;

    public string ItemName => "updates";

    // Synchronous on purpose: the host's main thread is the one BenchmarkDotNet runs the cases on.
    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tovu-download-bench-").FullName;
        var assets = Path.Combine(_root, "project", "Assets", "GameRes", "Big");
        Directory.CreateDirectory(assets);
        var bytes = new byte[BundleBytes];
        // The fixed seed gives the same content in each run.
        new Random(15).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(assets, "Blob.bytes"), bytes);
        var options = new PackageBuildOptions
        {
            PackageVersion = "1",
            AssetRoot = Path.Combine(_root, "project"),
            OutputDirectory = Path.Combine(_root, "server"),
            PackMode = EPackMode.File,
        };
        options.CollectPaths.Add("Assets/GameRes");
        // Single throws unless the build yields exactly one bundle. Curl fetches only that file,
        // so a second bundle would make the two contenders move different amounts of data.
        _bundle = PackageBuildPipeline.Build(options).Manifest.Bundles.Single();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        var served = Path.Combine(_root, "server");
        _server.Run(context =>
        {
            // The leading slash has to go: Path.Combine drops the first path when the second is
            // rooted. A request for /DefaultPackage/x thus maps to server/DefaultPackage/x under
            // the temp folder.
            var path = Path.GetFullPath(Path.Combine(served, Uri.UnescapeDataString(context.Request.Path.Value!.TrimStart('/'))));
            if (!path.StartsWith(served, StringComparison.Ordinal) || !File.Exists(path))
            {
                context.Response.StatusCode = 404;
                return Task.CompletedTask;
            }

            return Results.File(path, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
        });
        _server.StartAsync().GetAwaiter().GetResult();
        // The server listens on port 0, so the real port is known only once it has started.
        _address = _server.Urls.First();

        _host = HeadlessHostFactory.StartBare(Path.Combine(_root, "data"));
        // Both runs need the server and the host, so they come last. They also take first-use
        // costs out of the timed runs.
        Check.That(PackageUpdate() == _bundle.Size, nameof(DownloadSuite), "ResourcePackage update", "did not fetch the whole bundle");
        Check.That(Curl() == _bundle.Size, nameof(DownloadSuite), "curl", "did not fetch the whole bundle");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Nothing runs the host's frames any more: awaits must not try to resume on them.
        SynchronizationContext.SetSynchronizationContext(null);
        // The host keeps its data under the temp folder and the server reads from it, so both end
        // before the folder is deleted.
        _host.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "ResourcePackage update"), Contender(EContender.Ours)]
    public long PackageUpdate()
    {
        var cache = Path.Combine(_root, "data", "cache-" + _run++);
        var manager = new PackageManager(_host, new PackageManagerOptions { Logger = new SilentLogger() });
        try
        {
            var package = manager.CreatePackage("DefaultPackage");
            var run = Update(package, cache);
            // The update's awaits resume on the host's frames, which run only while this thread
            // steps them; blocking on the task here instead would leave it waiting. A run that has
            // not completed successfully ends in an exception, not a byte count.
            _host.StepUntil(() => run.IsCompleted, TimeSpan.FromSeconds(60), 0);
            return run.IsCompletedSuccessfully ? run.Result : throw new InvalidOperationException("the update failed: " + run.Exception?.Message);
        }
        finally
        {
            // Runs after a failure too, and the manager goes before the cache it works in. The
            // deletion is part of the timed call, as is deleting the target file in Curl.
            manager.Dispose();
            Directory.Delete(cache, recursive: true);
        }
    }

    [Benchmark(Description = "curl -o"), Contender(EContender.Peer)]
    public long Curl()
    {
        var target = Path.Combine(_root, "curl-" + _run++ + ".bundle");
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in new[] { "-sS", "-o", target, _address + "/DefaultPackage/" + _bundle.FileName })
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl could not be started");
            curl.WaitForExit();
            // The size on disk is the result; Length throws if curl left no file.
            var length = new FileInfo(target).Length;
            File.Delete(target);
            return length;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when it cannot find the executable.
            throw new InvalidOperationException("curl is not installed on this machine: the peer cannot run", e);
        }
    }

    private async Task<long> Update(ResourcePackage package, string cache)
    {
        // The manifest comes from the cache, as after a version check: the bundle is what is timed.
        Directory.CreateDirectory(Path.Combine(cache, "manifests"));
        // The file name joins the package name and the version, so it must agree with
        // PackageVersion in Setup and the "1" requested below.
        File.Copy(Path.Combine(_root, "server", "DefaultPackage", "DefaultPackage_1.manifest"), Path.Combine(cache, "manifests", "DefaultPackage_1.manifest"));
        // The "none" folder is not created by this suite, so the bundle has to come from the
        // server.
        await package.InitializeAsync(new HostParameters { DefaultHostServer = _address, CacheDirectory = cache, BuiltinDirectory = Path.Combine(_root, "none"), AllowUnsigned = true });
        var update = await package.UpdateManifestAsync("1");
        if (!update.Succeeded)
        {
            throw new InvalidOperationException(update.Error);
        }

        var downloader = package.CreateDownloader(int.MaxValue, 0, 60);
        var result = await downloader.StartAsync();
        // Bytes count only if the package also switched to the new version; Setup compares them
        // with the bundle's size.
        return result.Succeeded && package.CurrentVersion == "1" ? downloader.CurrentDownloadBytes : throw new InvalidOperationException(result.Error);
    }

    private sealed class SilentLogger : IPackageLogger
    {
        public void Log(string message)
        {
        }

        /// <summary>
        /// Errors still reach the console, while routine messages are dropped to keep console
        /// writes out of the timing.
        /// </summary>
        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
