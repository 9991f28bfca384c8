namespace PackageSystem;

/// <summary>
/// Where a new version's manifest is accepted, off the main thread: from the cache, the built-in files or the servers
/// (checksum, names, then the <see cref="IManifestValidator"/>); signed, only together with a fresh release that names
/// its size and digest (<see cref="ReleaseGate"/>). What came from the servers is kept in the cache.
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

    /// <summary>The manifest of <paramref name="version"/>, or the reason it cannot be used and what that means to the player.</summary>
    public async Task<(LoadedManifest? Manifest, string Error, EDownloadErrorKind Kind)> FetchAsync(string version, int timeoutSeconds, string cache, string? builtin, PackageManifest? active, IManifestValidator? validator)
    {
        try
        {
            var manifests = PackageManifestReader.ManifestFolder(cache);
            PackageRelease? release = null;
            Signing.TrustRole? role = null;
            var releaseFetched = false;
            if (_releases != null)
            {
                // The release first: it says which manifest bytes to take. With a pointer for this version, only the
                // release file it names; a cached one that is not is deleted and fetched again.
                var pointer = _releases.PointerFor(version);
                var local = _releases.FindLocal(version, manifests, builtin, pointer, out _);
                (release, role) = local ?? await _releases.FetchReleaseAsync(_network, version, pointer, timeoutSeconds).ConfigureAwait(false);
                releaseFetched = local == null;
                _releases.CheckFresh(release);
            }

            var manifest = _reader.Find(version, release?.Content.ManifestSha256, manifests, builtin);
            var fetched = manifest == null;
            if (manifest == null)
            {
                manifest = await _network.FetchManifestAsync(version, timeoutSeconds, (server, bytes) =>
                {
                    // Hashed once: the release's check and the version record use the same digest.
                    var digest = LoadedManifest.DigestOf(bytes);
                    if (release != null && ReleaseVerifier.CheckManifest(release, bytes.Length, digest) is { } reason)
                    {
                        throw new PackageFormatException($"release of {_name} '{version}' refused: {reason}");
                    }

                    return AcceptManifest(server, bytes, digest, version, active, validator);
                }).ConfigureAwait(false);
            }

            if (release != null)
            {
                _releases!.CheckManifest(release, manifest);
                if (releaseFetched)
                {
                    // Kept beside its manifest, so that the next start can check the version again.
                    Directory.CreateDirectory(manifests);
                    PackageBuildPipeline.WriteAtomically(Path.Combine(manifests, PackageFiles.ReleaseFile(_name, version)), release.ToBytes());
                }

                // Accepted only now, with its manifest: the version's assemblies are checked against it.
                _releases.Accept(release, role!);
                _releases.Install(release);
            }

            if (fetched)
            {
                Directory.CreateDirectory(manifests);
                PackageBuildPipeline.WriteAtomically(Path.Combine(manifests, PackageFiles.ManifestFile(_name, version)), manifest.Bytes);
            }

            return (Manifest: manifest, Error: string.Empty, Kind: EDownloadErrorKind.Network);
        }
        catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException or UnauthorizedAccessException or ReleaseRefusedException)
        {
            return (Manifest: (LoadedManifest?)null, Error: e.Message, Kind: KindOf(e));
        }
    }

    /// <summary>
    /// What a failed fetch means to the player: files that fail their checks are damaged, a full drive is full, a
    /// server that stopped sending has stalled, the rest is the network.
    /// </summary>
    public static EDownloadErrorKind KindOf(Exception e) => e switch
    {
        ReleaseRefusedException refused => refused.Kind,
        StaleMetadataException => EDownloadErrorKind.Stale,
        PackageFormatException => EDownloadErrorKind.Integrity,
        TransferStalledException => EDownloadErrorKind.Stalled,
        IOException io when DownloadException.IsDiskFull(io) => EDownloadErrorKind.DiskFull,
        _ => EDownloadErrorKind.Network,
    };

    // The one place where a manifest from a server is accepted: its checksum and names, then the validator.
    private LoadedManifest AcceptManifest(string server, byte[] bytes, string digest, string version, PackageManifest? active, IManifestValidator? validator)
    {
        var loaded = LoadedManifest.FromBytes(bytes, digest, m => _reader.Check(m, version));
        validator?.Validate(new ManifestCandidate(_name, server, loaded.Manifest, bytes, active));
        return loaded;
    }
}
