namespace PackageSystem;

/// <summary>Settings shared by the packages of one <see cref="PackageManager"/>.</summary>
public sealed class PackageManagerOptions
{
    /// <summary>Where messages go; null writes to the host's console.</summary>
    public IPackageLogger? Logger { get; set; }

    /// <summary>The clock for time stamps, timeouts, stall limits and retry delays.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The HTTP stack for server requests; null uses a default handler.</summary>
    public HttpMessageHandler? HttpHandler { get; set; }

    /// <summary>Pause before a failed file is tried again.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Accepts or refuses every manifest fetched from a server before it is kept or staged; null accepts all that pass their checksum.</summary>
    public IManifestValidator? ManifestValidator { get; set; }

    /// <summary>Free space of the cache's drive, checked before a download.</summary>
    public IDiskSpaceProbe DiskSpaceProbe { get; set; } = new DefaultDiskSpaceProbe();

    /// <summary>
    /// Most room kept free beyond what a download still has to fetch (bytes); the margin is a tenth of what is still to
    /// fetch, at least <see cref="MinimumDiskSpaceMargin"/> and at most this.
    /// </summary>
    public long DiskSpaceMargin { get; set; } = 16L * 1024 * 1024;

    /// <summary>Least room kept free beyond what a download still has to fetch (bytes).</summary>
    public long MinimumDiskSpaceMargin { get; set; } = 1024L * 1024;

    /// <summary>
    /// A transfer (a bundle or a small request) that receives no byte for this long fails as stalled and the next
    /// server is tried at once; zero or less never fails so.
    /// </summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A transfer that receives fewer bytes than this a second, averaged over <see cref="MinimumRateWindow"/>, fails
    /// as stalled (a trickle); zero never fails so.
    /// </summary>
    public int MinimumBytesPerSecond { get; set; } = 1024;

    /// <summary>The span over which <see cref="MinimumBytesPerSecond"/> is averaged (whole seconds).</summary>
    public TimeSpan MinimumRateWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The margin kept free beyond <paramref name="remainingBytes"/>: a tenth of it, within the two bounds.</summary>
    public long MarginFor(long remainingBytes)
        => Math.Max(Math.Min(remainingBytes / 10, DiskSpaceMargin), Math.Min(MinimumDiskSpaceMargin, DiskSpaceMargin));

    /// <summary>
    /// Where the roots accepted by update checks are kept (one chain for all packages); null uses "PackageTrust" in the
    /// persistent data folder.
    /// </summary>
    public string? TrustDirectory { get; set; }

    /// <summary>Most bundle reads running at the same time; waiting reads go by priority.</summary>
    public int MaxConcurrentReads { get; set; } = 4;

    /// <summary>
    /// Most connections open to one server, and most files a download fetches at the same time, whatever concurrency
    /// a caller asks for (at least 1). A custom <see cref="HttpHandler"/> keeps its own connection limit; the downloads
    /// still keep this one.
    /// </summary>
    public int MaxConnectionsPerServer { get; set; } = 16;

    /// <summary>
    /// A connection attempt that has not succeeded after this long (on <see cref="TimeProvider"/>) is given up; zero or
    /// less never gives up. Not used with a custom <see cref="HttpHandler"/>.
    /// </summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);
}
