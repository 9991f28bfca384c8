using GameHost;

namespace PackageSystem;

/// <summary>The packages of one host: creates them, finds them by name and knows the default one.</summary>
public sealed class PackageManager : IDisposable
{
    private readonly Dictionary<string, ResourcePackage> _packages = new(StringComparer.Ordinal);
    private readonly HttpClient _http;
    private readonly Lock _trustLock = new();
    private TrustChain? _trust;

    /// <summary>Creates a manager for <paramref name="host"/>.</summary>
    public PackageManager(Host host, PackageManagerOptions? options = null)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Options = options ?? new PackageManagerOptions();
        Logger = Options.Logger ?? new HostConsoleLogger(host);
        _http = Options.HttpHandler == null ? new HttpClient(ServerConnections.CreateHandler(Options)) : new HttpClient(Options.HttpHandler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        Reads = new BundleReadQueue(Math.Max(1, Options.MaxConcurrentReads));
        Activity = new TransferActivity(Options.TimeProvider);
        host.Disposing += OnHostDisposing;
    }

    /// <summary>The host whose main thread completes every operation.</summary>
    public Host Host { get; }

    /// <summary>The settings.</summary>
    public PackageManagerOptions Options { get; }

    /// <summary>The logger in use.</summary>
    public IPackageLogger Logger { get; }

    /// <summary>The default package, or null before one was set.</summary>
    public ResourcePackage? DefaultPackage { get; private set; }

    /// <summary>The packages created so far.</summary>
    public IReadOnlyCollection<ResourcePackage> Packages => _packages.Values;

    /// <summary>When the last byte of any transfer arrived, on <see cref="PackageManagerOptions.TimeProvider"/>; null before the first.</summary>
    public DateTimeOffset? LastByteTime => Activity.LastByteTime;

    /// <summary>Transfers (bundles and small requests) running now.</summary>
    public int TransfersInFlight => Activity.InFlight;

    internal HttpClient Http => _http;

    /// <summary>
    /// The application's root chain, loaded by the first signed package from its built-in folder; later packages share
    /// it, and must name the same root key.
    /// </summary>
    /// <exception cref="PackageException">The chain cannot be loaded, or another root key was named before.</exception>
    internal TrustChain TrustChainFor(Signing.TrustKey anchor, string? builtinDirectory)
    {
        lock (_trustLock)
        {
            if (_trust != null)
            {
                return _trust.Anchor.Id == anchor.Id
                    ? _trust
                    : throw new PackageException($"the root key {anchor.Id} is not the one this manager's packages trust ({_trust.Anchor.Id})");
            }

            var directory = Options.TrustDirectory ?? Path.Combine(Host.Application.PersistentDataPath, "PackageTrust");
            try
            {
                // A root whose write was killed left its temporary file; the chain is walked from the whole files only.
                LeftoverFiles.RemoveIn(directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.Post(() => Logger.Warning($"leftover temporary files in '{directory}' could not be removed: {e.Message}"));
            }

            _trust = TrustChain.Load(anchor, builtinDirectory, directory, error => Host.Post(() => Logger.Error(error)));
            return _trust;
        }
    }

    internal TransferActivity Activity { get; }

    /// <summary>A stall watch for one transfer, on the manager's clock and limits.</summary>
    internal StallWatch NewStallWatch() => new(Options, Activity);

    /// <summary>
    /// A stall watch for one transfer that also fails it after <paramref name="quietLimit"/> without a byte of its body,
    /// and whose token <paramref name="cancel"/> cancels too.
    /// </summary>
    internal StallWatch NewStallWatch(TimeSpan quietLimit, CancellationToken cancel) => new(Options, Activity, quietLimit, cancel);

    internal BundleReadQueue Reads { get; }

    /// <summary>Creates the package <paramref name="packageName"/>.</summary>
    /// <exception cref="PackageException">A package of that name exists already.</exception>
    public ResourcePackage CreatePackage(string packageName)
    {
        PackageFiles.CheckName(packageName, "package name");
        if (_packages.ContainsKey(packageName))
        {
            throw new PackageException($"Package '{packageName}' exists already.");
        }

        var package = new ResourcePackage(this, packageName);
        _packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package <paramref name="packageName"/>.</summary>
    /// <exception cref="PackageException">There is no such package.</exception>
    public ResourcePackage GetPackage(string packageName)
        => TryGetPackage(packageName) ?? throw new PackageException($"Package '{packageName}' does not exist.");

    /// <summary>The package <paramref name="packageName"/>, or null.</summary>
    public ResourcePackage? TryGetPackage(string packageName)
        => packageName == null ? null : _packages.GetValueOrDefault(packageName);

    /// <summary>Makes <paramref name="package"/> (one of this manager's) the default package.</summary>
    public void SetDefaultPackage(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (TryGetPackage(package.Name) != package)
        {
            throw new PackageException($"Package '{package.Name}' belongs to another manager.");
        }

        DefaultPackage = package;
    }

    /// <summary>
    /// Destroys the package <paramref name="packageName"/>: its downloads stop, its live handles are reported and it is
    /// forgotten (a default package stops being the default).
    /// </summary>
    /// <exception cref="PackageException">There is no such package.</exception>
    public void DestroyPackage(string packageName)
    {
        var package = GetPackage(packageName);
        package.CancelDownloads();
        if (package.IsInitialized)
        {
            package.ReportLiveHandles($"package '{packageName}' was destroyed");
        }

        _packages.Remove(packageName);
        if (DefaultPackage == package)
        {
            DefaultPackage = null;
        }
    }

    /// <summary>Stops downloads and releases the HTTP stack.</summary>
    public void Dispose()
    {
        Host.Disposing -= OnHostDisposing;
        foreach (var package in _packages.Values)
        {
            package.CancelDownloads();
        }

        _http.Dispose();
        Activity.Dispose();
    }

    private void OnHostDisposing()
    {
        foreach (var package in _packages.Values.Where(p => p.IsInitialized))
        {
            package.ReportLiveHandles("the host quit");
        }
    }
}
