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
    private readonly string _manifests;
    private readonly string? _builtin;

    /// <param name="name">The package.</param>
    /// <param name="reader">Reads the manifests at hand.</param>
    /// <param name="network">The servers.</param>
    /// <param name="releases">Where releases are accepted; null for an unsigned package.</param>
    /// <param name="cache">The package's cache folder.</param>
    /// <param name="builtin">The package's built-in folder; null when it has none.</param>
    public ManifestUpdate(string name, PackageManifestReader reader, PackageNetwork network, ReleaseGate? releases, string cache, string? builtin)
    {
        _name = name;
        _reader = reader;
        _network = network;
        _releases = releases;
        _manifests = PackageManifestReader.ManifestFolder(cache);
        _builtin = builtin;
    }

    /// <summary>The manifest of the version asked for, or the reason it cannot be used and what that means to the player.</summary>
    public async Task<ManifestUpdateResult> FetchAsync(ManifestRequest request)
    {
        var (version, timeoutSeconds, active, validator) = request;
        try
        {
            (PackageRelease Release, Signing.TrustRole Role)? signed = null;
            var releaseFetched = false;
            if (_releases is { } releases)
            {
                // The release first: it says which manifest bytes to take. With a pointer for this version, only the
                // release file it names; a cached one that is not is deleted and fetched again.
                var pointer = releases.PointerFor(version);
                var local = releases.FindLocal(version, _manifests, _builtin, pointer, out _);
                signed = local ?? await releases.FetchReleaseAsync(_network, version, pointer, timeoutSeconds).ConfigureAwait(false);
                releaseFetched = local == null;
                releases.CheckFresh(signed.Value.Release);
            }

            var release = signed?.Release;
            var manifest = _reader.Find(version, release?.Content.ManifestSha256, _manifests, _builtin);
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

            if (_releases is { } gate && signed is { } accepted)
            {
                gate.CheckManifest(accepted.Release, manifest);
                if (releaseFetched)
                {
                    // Kept beside its manifest, so that the next start can check the version again.
                    Directory.CreateDirectory(_manifests);
                    PackageBuildPipeline.WriteAtomically(Path.Combine(_manifests, PackageFiles.ReleaseFile(_name, version)), accepted.Release.ToBytes());
                }

                // Accepted only now, with its manifest: the version's assemblies are checked against it.
                gate.Accept(accepted.Release, accepted.Role);
                gate.Install(accepted.Release);
            }

            if (fetched)
            {
                Directory.CreateDirectory(_manifests);
                PackageBuildPipeline.WriteAtomically(Path.Combine(_manifests, PackageFiles.ManifestFile(_name, version)), manifest.Bytes);
            }

            return ManifestUpdateResult.Accepted(manifest);
        }
        catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException or UnauthorizedAccessException or ReleaseRefusedException)
        {
            return ManifestUpdateResult.Failed(e);
        }
    }

    // The one place where a manifest from a server is accepted: its checksum and names, then the validator.
    private LoadedManifest AcceptManifest(string server, byte[] bytes, string digest, string version, PackageManifest? active, IManifestValidator? validator)
    {
        var loaded = LoadedManifest.FromBytes(bytes, digest, m => _reader.Check(m, version));
        validator?.Validate(new ManifestCandidate(_name, server, loaded.Manifest, bytes, active));
        return loaded;
    }
}
