namespace PackageSystem;

/// <summary>
/// Reads the files of an asset (its own and its companions): from the project's asset folder in simulation, else from
/// its bundle, which is checked on its first open. In host mode a cached bundle found damaged, or gone although the
/// records count it at hand, is fetched again and the read goes on with it. Reads run on the manager's read queue.
/// </summary>
/// <param name="reads">The manager's read queue.</param>
/// <param name="simulationRoot">The project's asset folder in simulation; null otherwise.</param>
/// <param name="inventory">Where the bundles are at hand.</param>
/// <param name="repair">Fetches damaged bundles again in host mode; null otherwise.</param>
/// <param name="decryption">How bundle files are stored; null for the plain layout.</param>
internal sealed class AssetFileReader(BundleReadQueue reads, string? simulationRoot, BundleInventory inventory, BundleRepair? repair, IDecryptionServices? decryption)
{
    private readonly BundleReadQueue _reads = reads;
    private readonly string? _simulationRoot = simulationRoot;
    private readonly BundleInventory _inventory = inventory;
    private readonly BundleRepair? _repair = repair;
    private readonly IDecryptionServices? _decryption = decryption;

    /// <summary>The first-open digest checks of the bundle files read, and what they cost.</summary>
    public BundleCheck Checks { get; } = new(inventory);

    /// <summary>Reads the files of <paramref name="asset"/> in <paramref name="bundle"/> on the read queue, fetching a damaged bundle again first.</summary>
    public async Task<Dictionary<string, byte[]>> ReadAsync(AssetInfo asset, BundleInfo bundle, int priority)
    {
        try
        {
            return await _reads.Enqueue(() => ReadNow(asset, bundle), priority).ConfigureAwait(false);
        }
        catch (DamagedBundleException damaged) when (_repair != null)
        {
            await _repair.FetchAsync(bundle, damaged.Message).ConfigureAwait(false);
            return await _reads.Enqueue(() => ReadNow(asset, bundle), priority).ConfigureAwait(false);
        }
    }

    /// <summary>Reads the files of <paramref name="asset"/> in <paramref name="bundle"/> on this thread.</summary>
    public Dictionary<string, byte[]> ReadNow(AssetInfo asset, BundleInfo bundle)
    {
        if (_simulationRoot != null)
        {
            return ReadSimulated(asset, _simulationRoot);
        }

        var file = _inventory.PathOf(bundle, out var cached) ?? throw Missing(bundle);
        Checks.OnFirstOpen(bundle, file, cached);
        return BundleFile.ReadFiles(file, _decryption?.GetFileOffset(bundle) ?? BundleFile.DataOffset, _decryption?.ReadBufferSize ?? 4096, AssetDecoder.FilesOf(asset));
    }

    private static Dictionary<string, byte[]> ReadSimulated(AssetInfo asset, string root)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in AssetDecoder.FilesOf(asset))
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!AssetCollector.IsInside(root, full))
            {
                throw new PackageFormatException($"'{path}' lies outside the asset folder.");
            }

            files[path] = File.ReadAllBytes(full);
        }

        return files;
    }

    // A bundle the records call at hand may have gone behind their back (deleted from the cache): in host mode it is
    // fetched again like a damaged one.
    private Exception Missing(BundleInfo bundle)
    {
        if (!_inventory.HasCache)
        {
            return new PackageException($"bundle '{bundle.Name}' ({bundle.FileName}) is not downloaded");
        }

        _inventory.Lost(bundle);
        return new DamagedBundleException($"the cached bundle '{bundle.Name}' ({bundle.FileName}) is missing from the cache; it will be downloaded again");
    }
}
