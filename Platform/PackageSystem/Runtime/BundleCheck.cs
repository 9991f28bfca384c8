using System.Diagnostics;
using System.Security.Cryptography;

namespace PackageSystem;

/// <summary>
/// The check of a bundle file against its manifest's SHA-256 on its first open in the process: a cached file may have
/// been damaged since it was downloaded, a built-in one since it was installed. A damaged cached file is removed (and
/// counts as lost); a built-in one cannot be, and the cache takes a good copy in its place when one is fetched. Keeps
/// what the checks cost. Safe to use from any thread.
/// </summary>
/// <param name="inventory">Remembers the files checked, and learns of the damaged ones.</param>
internal sealed class BundleCheck(BundleInventory inventory)
{
    private readonly BundleInventory _inventory = inventory;
    private long _ticks;
    private long _bytes;

    /// <summary>Time spent checking digests in this process.</summary>
    public TimeSpan Time => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _ticks));

    /// <summary>Bytes checked in this process.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Checks <paramref name="file"/>, unless it was checked (or downloaded) before in this process.</summary>
    /// <param name="bundle">The bundle the file holds.</param>
    /// <param name="file">Where it lies.</param>
    /// <param name="cached">True for the cache's copy, false for the built-in one.</param>
    /// <exception cref="DamagedBundleException">Its digest is not the manifest's.</exception>
    public void OnFirstOpen(BundleInfo bundle, string file, bool cached)
    {
        if (_inventory.IsChecked(file))
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        string digest;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            digest = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        Interlocked.Add(ref _ticks, Stopwatch.GetTimestamp() - started);
        Interlocked.Add(ref _bytes, bundle.Size);
        if (digest == bundle.Sha256)
        {
            _inventory.Checked(file);
            return;
        }

        if (!cached)
        {
            throw new DamagedBundleException($"the built-in bundle '{bundle.Name}' ({bundle.FileName}) is damaged (digest {digest}, expected {bundle.Sha256}); it is not used");
        }

        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
            // It is not used either way; the next download replaces it.
        }

        _inventory.Lost(bundle);
        throw new DamagedBundleException($"the cached bundle '{bundle.Name}' ({bundle.FileName}) is damaged (digest {digest}, expected {bundle.Sha256}); it was removed and will be downloaded again");
    }
}
