namespace PackageSystem;

/// <summary>
/// A package's versions and the record that keeps them: the active, staged and last good versions, the bad marks,
/// staging then switching, the way back to the last good version and the cache clean-up after a switch. Used on
/// the main thread only.
/// </summary>
internal interface IVersionTransaction
{
    LoadedManifest? Active { get; }

    LoadedManifest? Staged { get; }

    LoadedManifest? LastGood { get; }

    IReadOnlyList<BadVersion> Bad { get; }

    /// <summary>
    /// The files of <paramref name="manifest"/> that are neither cached nor built in, in one pass over its bundles:
    /// what the records know to be at hand (the active and last good versions' bundles when each became active with
    /// all its files, those fetched since the start) is not asked of the file system.
    /// </summary>
    List<BundleInfo> MissingFiles(PackageManifest manifest);

    /// <summary>The files of <paramref name="manifest"/> that are neither cached nor built in, each asked of the file system.</summary>
    List<BundleInfo> MissingOnDisk(PackageManifest manifest);

    /// <summary>Makes <paramref name="manifest"/> active when all its files are at hand, else stages it.</summary>
    void Apply(LoadedManifest manifest, bool save);

    /// <summary>Forgets the staged version, if any.</summary>
    void DropStaged(bool save);

    /// <summary>
    /// Prepares, on the thread pool while the version request waits for the network, what deciding an update needs:
    /// the bundle sets of the versions known to be complete.
    /// </summary>
    void PrepareUpdate();

    /// <summary>Makes the staged version active once a download of <paramref name="target"/> got every file; the error when that failed.</summary>
    string? CompleteDownload(LoadedManifest? target);

    void MarkGood();

    void MarkBad(string manifestDigest, string reason);

    bool IsVersionBad(string version);

    bool IsDigestBad(string manifestDigest);

    OperationResult SwitchToLastGood();

    /// <summary>Deletes cache files no kept version uses; returns how many went.</summary>
    int ClearUnusedCacheFiles();
}
