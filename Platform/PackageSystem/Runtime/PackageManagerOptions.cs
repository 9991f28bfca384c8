namespace PackageSystem;

/// <summary>Settings shared by the packages of one <see cref="PackageManager"/>.</summary>
public sealed class PackageManagerOptions
{
    /// <summary>Where messages go; null writes to the host's console.</summary>
    public IPackageLogger? Logger { get; set; }

    /// <summary>The clock for time stamps, timeouts and retry delays.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The HTTP stack for server requests; null uses a default handler.</summary>
    public HttpMessageHandler? HttpHandler { get; set; }

    /// <summary>Pause before a failed file is tried again.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Accepts or refuses every manifest fetched from a server before it is kept or staged; null accepts all that pass their checksum.</summary>
    public IManifestValidator? ManifestValidator { get; set; }

    /// <summary>Free space of the cache's drive, checked before a download.</summary>
    public IDiskSpaceProbe DiskSpaceProbe { get; set; } = new DefaultDiskSpaceProbe();

    /// <summary>Room kept free beyond what a download still has to fetch (bytes).</summary>
    public long DiskSpaceMargin { get; set; } = 16L * 1024 * 1024;

    /// <summary>Most bundle reads running at the same time; waiting reads go by priority.</summary>
    public int MaxConcurrentReads { get; set; } = 4;
}
