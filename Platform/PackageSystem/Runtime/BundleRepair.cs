using System.Collections.Concurrent;

namespace PackageSystem;

/// <summary>
/// Fetches again, in host mode, a cached bundle found damaged or missing on its first open, from the host server and
/// then the fallback, so that the load that found it can go on: one fetch per bundle however many loads found it at
/// once, and a later load tries again when a fetch failed (the network may be back).
/// </summary>
/// <param name="manager">The manager (HTTP stack, stall watches, logger).</param>
/// <param name="packageName">The package, for the messages.</param>
/// <param name="host">The cache and the servers.</param>
/// <param name="inventory">Learns that the bundle is at hand again.</param>
internal sealed class BundleRepair(PackageManager manager, string packageName, HostModeParts host, BundleInventory inventory)
{
    /// <summary>Timeout of a bundle's fetch from one server, in seconds (the stall watch ends a quiet one sooner).</summary>
    public const int TimeoutSeconds = 60;

    private readonly PackageManager _manager = manager;
    private readonly string _packageName = packageName;
    private readonly HostModeParts _host = host;
    private readonly BundleInventory _inventory = inventory;
    private readonly ConcurrentDictionary<string, Lazy<Task>> _running = new(StringComparer.Ordinal);

    /// <summary>Fetches <paramref name="bundle"/> into the cache, or joins the fetch under way.</summary>
    /// <param name="bundle">The damaged or missing bundle.</param>
    /// <param name="damage">What its first open found, for the messages.</param>
    /// <exception cref="PackageException">No server gave a good copy (every server's reason in the message).</exception>
    public Task FetchAsync(BundleInfo bundle, string damage)
        => _running.GetOrAdd(bundle.FileName, _ => new Lazy<Task>(() => RunAsync(bundle, damage))).Value;

    private async Task RunAsync(BundleInfo bundle, string damage)
    {
        var (cache, content) = (_host.Cache, _host.Network.Content);
        using var download = new FileDownload(_manager.Http, _manager.NewStallWatch, FileDownload.BufferFor(bundle.Size));
        var reasons = new List<string>();
        try
        {
            cache.CreateFolders();
            foreach (var server in content.Servers)
            {
                try
                {
                    await download.RunAsync(content.Url(server, bundle.FileName), bundle, cache.PartPathOf(bundle), cache.PathOf(bundle), TimeoutSeconds, CancellationToken.None).ConfigureAwait(false);
                    _inventory.Fetched(bundle);
                    _manager.Host.Post(() => _manager.Logger.Warning($"{_packageName}: {damage}; fetched again from {server}."));
                    return;
                }
                catch (Exception e) when (e is DownloadException or HttpRequestException)
                {
                    reasons.Add($"{server}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reasons.Add(e.Message);
        }
        finally
        {
            _running.TryRemove(bundle.FileName, out _);
        }

        throw new PackageException($"{damage}, but fetching it again failed: {string.Join("; ", reasons)}");
    }
}
