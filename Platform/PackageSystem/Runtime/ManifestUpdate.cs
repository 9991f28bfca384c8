namespace PackageSystem;

/// <summary>
/// Where a new version's manifest is accepted, off the main thread: from the cache, the built-in files or the servers
/// (checksum, names, then the <see cref="IManifestValidator"/>), with a verification key only together with a release
/// that vouches for it and is newer than the active one; what came from the servers is kept in the cache.
/// </summary>
internal sealed class ManifestUpdate
{
    private readonly string _name;
    private readonly PackageManifestReader _reader;
    private readonly PackageNetwork _network;
    private readonly ReleaseGate? _releases;

    public ManifestUpdate(string name, PackageManifestReader reader, PackageNetwork network, ReleaseGate? releases)
    {
        _name = name;
        _reader = reader;
        _network = network;
        _releases = releases;
    }

    /// <summary>The manifest of <paramref name="version"/>; or the reason it cannot be used; or the release that is older than the active one.</summary>
    public async Task<(LoadedManifest? Manifest, string Error, PackageRelease? Older, EDownloadErrorKind Kind)> FetchAsync(string version, int timeoutSeconds, string cache, string? builtin, PackageManifest? active, string activeVersion, IManifestValidator? validator)
    {
        try
        {
            var manifests = PackageManifestReader.ManifestFolder(cache);
            var manifest = _reader.Find(version, null, manifests, builtin);
            var fetched = manifest == null;
            if (manifest == null)
            {
                manifest = await _network.FetchManifestAsync(version, timeoutSeconds, (server, bytes) => AcceptManifest(server, bytes, version, active, validator)).ConfigureAwait(false);
            }

            PackageRelease? release = null;
            if (_releases != null)
            {
                release = _releases.FindLocal(version, manifests, builtin) ?? await FetchReleaseAsync(version, timeoutSeconds).ConfigureAwait(false);
                _releases.Check(release, version, manifest.Bytes, manifest.Manifest);
                if (!_releases.IsNewer(release, activeVersion))
                {
                    return (Manifest: (LoadedManifest?)null, Error: string.Empty, Older: release, Kind: EDownloadErrorKind.Network);
                }

                // Kept beside its manifest, so that the next start can check the version again.
                Directory.CreateDirectory(manifests);
                PackageBuildPipeline.WriteAtomically(Path.Combine(manifests, PackageFiles.ReleaseFile(_name, version)), release.ToBytes());
                _releases.Accept(release);
            }

            if (fetched)
            {
                Directory.CreateDirectory(manifests);
                PackageBuildPipeline.WriteAtomically(Path.Combine(manifests, PackageFiles.ManifestFile(_name, version)), manifest.Bytes);
            }

            return (Manifest: manifest, Error: string.Empty, Older: (PackageRelease?)null, Kind: EDownloadErrorKind.Network);
        }
        catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException or UnauthorizedAccessException or ReleaseRefusedException)
        {
            return (Manifest: (LoadedManifest?)null, Error: e.Message, Older: (PackageRelease?)null, Kind: KindOf(e));
        }
    }

    /// <summary>
    /// What a failed fetch means to the player: files that fail their checks are damaged, a full drive is full, a
    /// server that stopped sending has stalled, the rest is the network.
    /// </summary>
    public static EDownloadErrorKind KindOf(Exception e) => e switch
    {
        PackageFormatException or ReleaseRefusedException => EDownloadErrorKind.Integrity,
        TransferStalledException => EDownloadErrorKind.Stalled,
        IOException io when DownloadException.IsDiskFull(io) => EDownloadErrorKind.DiskFull,
        _ => EDownloadErrorKind.Network,
    };

    // The one place where a manifest from a server is accepted: its checksum and names, then the validator.
    private LoadedManifest AcceptManifest(string server, byte[] bytes, string version, PackageManifest? active, IManifestValidator? validator)
    {
        var loaded = LoadedManifest.FromBytes(bytes, m => _reader.Check(m, version));
        validator?.Validate(new ManifestCandidate(_name, server, loaded.Manifest, bytes, active));
        return loaded;
    }

    // The release of a version from the servers; a reply that is not a release moves on to the fallback server.
    private async Task<PackageRelease> FetchReleaseAsync(string version, int timeoutSeconds)
    {
        PackageRelease? release = null;
        try
        {
            await _network.Content.GetAsync(PackageFiles.ReleaseFile(_name, version), null, timeoutSeconds, PackageRelease.MaxSize,
                (_, received) => release = PackageRelease.Parse(received), CancellationToken.None).ConfigureAwait(false);
        }
        catch (PackageFormatException e)
        {
            throw new ReleaseRefusedException(_name, version, e.Message);
        }

        return release!;
    }
}
