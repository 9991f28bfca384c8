namespace PackageSystem;

/// <summary>
/// How a package starts: its built-in and cache folders, the root key a host-mode package needs, then off the main
/// thread the root chain, the release gate and the versions it starts from, and on the main thread the
/// <see cref="StartedPackage"/> made of them.
/// </summary>
internal sealed class PackageStartup
{
    private readonly ResourcePackage _package;
    private readonly InitializeParameters _parameters;
    private readonly (string? Builtin, string? Cache) _folders;
    private readonly string? _rootKey;

    private PackageStartup(ResourcePackage package, InitializeParameters parameters, (string? Builtin, string? Cache) folders, string? rootKey)
    {
        _package = package;
        _parameters = parameters;
        _folders = folders;
        _rootKey = rootKey;
    }

    /// <summary>What starting <paramref name="package"/> with <paramref name="parameters"/> reads, checked before anything is read.</summary>
    /// <exception cref="PackageException">Host mode without a root key, where the package may not start unsigned.</exception>
    public static PackageStartup For(ResourcePackage package, InitializeParameters parameters)
    {
        var manager = package.Manager;
        var folders = (Builtin: parameters.BuiltinDirectory ?? FindBuiltinDirectory(package), Cache: (string?)null);
        string? rootKey = null;
        if (parameters is HostParameters host)
        {
            folders.Cache = host.CacheDirectory ?? Path.Combine(manager.Host.Application.PersistentDataPath, "Packages", package.Name);
            rootKey = string.IsNullOrWhiteSpace(host.RootKey) ? null : host.RootKey;
            if (rootKey == null && !host.AllowUnsigned)
            {
                // Fail closed: without a trust anchor nothing from a server could be checked.
                throw new PackageException(
                    $"Package '{package.Name}' failed to initialise: host mode needs the application's root key (HostParameters.RootKey, the hotfix settings' AssemblyPublicKey); " +
                    "only tools and tests start unsigned, with HostParameters.AllowUnsigned.");
            }
        }

        return new PackageStartup(package, parameters, folders, rootKey);
    }

    /// <summary>
    /// Reads the start off the main thread and hands the started package to <paramref name="started"/> on it;
    /// <paramref name="ended"/> runs either way. Fails with a <see cref="PackageException"/> that says why.
    /// </summary>
    public Task RunAsync(PackageManifestReader reader, Action<StartedPackage> started, Action ended)
    {
        var package = _package;
        var manager = package.Manager;
        return MainThread.Run(
            manager.Host,
            () =>
            {
                // The key, the root chain and the releases are read and checked here, off the main thread.
                var gate = _rootKey == null ? null
                    : new ReleaseGate(manager.TrustChainFor(ParseRootKey(_rootKey), _folders.Builtin), package.Name, manager.Options.TimeProvider);
                return Task.FromResult((Gate: gate, Start: new VersionStartLoader(manager, package.Name, reader, gate).Load(_parameters, _folders.Builtin, _folders.Cache)));
            },
            loaded =>
            {
                started(new StartedPackage(package, _parameters, reader, _folders, loaded.Gate, loaded.Start));
                return true;
            }).ContinueWith(
                done =>
                {
                    ended();
                    if (done.Exception?.InnerException is { } cause)
                    {
                        throw new PackageException($"Package '{package.Name}' failed to initialise: {cause.Message}", cause, StartFailureKind(cause));
                    }
                },
                TaskContinuationOptions.ExecuteSynchronously);
    }

    // What a failed start means to the player: damaged files, a full drive, or (null) a fault of the caller or the application.
    private static EDownloadErrorKind? StartFailureKind(Exception cause) => cause switch
    {
        PackageFormatException or ReleaseRefusedException or PackageException { Kind: EDownloadErrorKind.Integrity } => EDownloadErrorKind.Integrity,
        IOException io when DownloadException.IsDiskFull(io) => EDownloadErrorKind.DiskFull,
        _ => null,
    };

    private static Signing.TrustKey ParseRootKey(string text)
    {
        try
        {
            return Signing.TrustKey.Parse(text, "The root key");
        }
        catch (ArgumentException e)
        {
            throw new PackageException(e.Message, e);
        }
    }

    private static string? FindBuiltinDirectory(ResourcePackage package)
        => package.Manager.Host.Resources.Roots.Select(r => Path.Combine(r, "Packages", package.Name)).FirstOrDefault(Directory.Exists);
}
