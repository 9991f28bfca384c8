using System.Collections.Concurrent;
using Signing;

namespace PackageSystem;

/// <summary>
/// Where a package's signed information is accepted. A manifest is used only together with a release that a
/// threshold of the release role signed (the built-in root's role for the built-in files, the newest trusted root's
/// for everything else) and that names the manifest's size and digest. A pointer and a release fetched for an update
/// must also be fresh: not expired on the device's clock, not below the package's rollback floor, and consistent with
/// each other. Refused cached files are deleted, so the next request fetches them again.
/// </summary>
internal sealed class ReleaseGate
{
    private readonly string _packageName;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, (PackageRelease Release, TrustRole Role)> _accepted = new(StringComparer.Ordinal);
    private volatile PackagePointer? _pointer;
    private ReleaseFloor? _floor;

    public ReleaseGate(TrustChain chain, string packageName, TimeProvider time)
    {
        Chain = chain;
        _packageName = packageName;
        _time = time;
    }

    public TrustChain Chain { get; }

    /// <summary>The rollback floor; set when the package starts.</summary>
    public ReleaseFloor Floor => _floor ?? throw new InvalidOperationException("The release floor is read when the package starts.");

    /// <summary>The accepted release of <paramref name="version"/>, or null.</summary>
    public PackageRelease? ReleaseOf(string version) => _accepted.TryGetValue(version, out var found) ? found.Release : null;

    /// <summary>The role that verified the accepted release of <paramref name="version"/> (its assemblies are checked with it), or null.</summary>
    public TrustRole? RoleOf(string version) => _accepted.TryGetValue(version, out var found) ? found.Role : null;

    /// <summary>The pointer accepted by the last version request, when it names <paramref name="version"/>.</summary>
    public PackagePointer? PointerFor(string version) => _pointer is { } pointer && pointer.PackageVersion == version ? pointer : null;

    /// <summary>Reads the rollback floor of the cache, rebuilding a damaged one from the verified releases at hand.</summary>
    public void LoadFloor(string cache, string? builtin, Action<string> report)
        => _floor = ReleaseFloor.Load(cache, Chain.Anchor.Id, () => HighestVerified(cache, builtin), report);

    /// <summary>
    /// The verified release of <paramref name="version"/> among the files at hand, cached first, then built in; when
    /// <paramref name="pointer"/> is given, only the release file it names. A cached release that is refused is
    /// deleted (the next request fetches it again). Null when none verifies; <paramref name="refusal"/> then says why.
    /// </summary>
    public (PackageRelease Release, TrustRole Role)? FindLocal(string version, string manifests, string? builtin, PackagePointer? pointer, out string refusal)
    {
        refusal = "it has no signed release";
        foreach (var (directory, role, cached) in new[] { (manifests, Chain.Current?.Release, true), (builtin, Chain.Builtin?.Release, false) })
        {
            var path = directory == null ? null : Path.Combine(directory, PackageFiles.ReleaseFile(_packageName, version));
            if (path != null && role == null && File.Exists(path))
            {
                refusal = "no trusted root vouches for it yet";
                continue;
            }

            if (path == null || !File.Exists(path))
            {
                continue;
            }

            try
            {
                var bytes = File.ReadAllBytes(path);
                if (pointer?.CheckRelease(bytes) is { } other)
                {
                    // Another release of this version than the current one: not an error, just not the one wanted.
                    refusal = other;
                    if (cached)
                    {
                        TryDelete(path);
                    }

                    continue;
                }

                var release = PackageRelease.Parse(bytes);
                refusal = new ReleaseVerifier(role!).Check(release, _packageName, version) ?? string.Empty;
                if (refusal.Length == 0)
                {
                    return (release, role!);
                }
            }
            catch (PackageFormatException e)
            {
                refusal = e.Message;
            }

            if (cached)
            {
                TryDelete(path);
            }
        }

        return null;
    }

    /// <summary>Checks that a verified release names <paramref name="manifest"/> (by the digest it was read with).</summary>
    /// <exception cref="ReleaseRefusedException">It does not.</exception>
    public void CheckManifest(PackageRelease release, LoadedManifest manifest)
    {
        if (ReleaseVerifier.CheckManifest(release, manifest.Bytes.Length, manifest.Digest) is { } reason)
        {
            throw new ReleaseRefusedException(_packageName, release.PackageVersion, reason);
        }
    }

    /// <summary>
    /// Checks that a verified release may be installed now: not expired, not below the floor, and not another content
    /// under a release number already accepted.
    /// </summary>
    /// <exception cref="ReleaseRefusedException">It may not (stale, or damaged for a repeated number).</exception>
    public void CheckFresh(PackageRelease release)
    {
        var now = _time.GetUtcNow();
        if (release.IsExpired(now))
        {
            throw new ReleaseRefusedException(_packageName, release.PackageVersion,
                $"it expired at {UtcTime.Write(release.Expires)} (device time {UtcTime.Write(now)})", EDownloadErrorKind.Stale);
        }

        if (release.ReleaseNumber < Floor.Release)
        {
            throw new ReleaseRefusedException(_packageName, release.PackageVersion,
                $"release {release.ReleaseNumber} is below release {Floor.Release}, which this device accepted", EDownloadErrorKind.Stale);
        }

        if (_accepted.Values.FirstOrDefault(a => a.Release.ReleaseNumber == release.ReleaseNumber && !a.Release.Content.SameAs(release.Content)) is { Release: { } other })
        {
            throw new ReleaseRefusedException(_packageName, release.PackageVersion,
                $"it repeats release number {release.ReleaseNumber} of '{other.PackageVersion}' with other content");
        }
    }

    /// <summary>Remembers a verified release and the role that verified it.</summary>
    public void Accept(PackageRelease release, TrustRole role) => _accepted[release.PackageVersion] = (release, role);

    /// <summary>Raises the floor to a release taken for an update.</summary>
    public void Install(PackageRelease release) => Floor.Raise(release.ReleaseNumber);

    /// <summary>
    /// The published version through the signed pointer: the root walk and the pointer request go out together; the
    /// pointer must be fresh (not expired, not older than what this device accepted) and signed by a threshold of the
    /// newest root's timestamp keys. A pointer refused on one server is asked of the next, as for a transport error.
    /// </summary>
    public async Task<VersionResult> RequestVersionAsync(PackageNetwork network, string? query, int timeoutSeconds)
    {
        var refusals = new ConcurrentQueue<bool>();
        var walk = Chain.WalkAsync(network.Content, query, timeoutSeconds);
        var first = FetchPointerAsync(network, query, timeoutSeconds, null, refusals);
        try
        {
            await Task.WhenAll(walk, first).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException)
        {
            // Each is looked at on its own below.
        }

        RootDocument root;
        try
        {
            root = await walk.ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or PackageFormatException or IOException)
        {
            return Failure("the root walk failed: " + e.Message, FailureKind.Of(e));
        }

        var now = _time.GetUtcNow();
        if (root.IsExpired(now))
        {
            return Failure($"the newest trusted root ({root.Version}) expired at {UtcTime.Write(root.Expires)} (device time {UtcTime.Write(now)})", EDownloadErrorKind.Stale);
        }

        PackagePointer pointer;
        try
        {
            pointer = await first.ConfigureAwait(false);
            if (root.Timestamp.Check(pointer.Payload, pointer.Signatures) != null)
            {
                // A pointer whose signature fails under the newest root: ask every server again, signature included.
                pointer = await FetchPointerAsync(network, query, timeoutSeconds, root, refusals).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is PackageFormatException || (e is HttpRequestException && !refusals.IsEmpty))
        {
            // No server gave a usable pointer, and some gave a refused one (which says more than one that gave nothing):
            // stale only when each refusal was staleness (the device's clock is the likely cause), else damaged.
            return Failure(e.Message, !refusals.IsEmpty && refusals.All(stale => stale) ? EDownloadErrorKind.Stale : EDownloadErrorKind.Integrity);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Failure(e.Message, FailureKind.Of(e));
        }

        _pointer = pointer;
        Floor.AcceptPointer(pointer);
        return new VersionResult(true, pointer.PackageVersion, string.Empty);
    }

    /// <summary>
    /// The release <paramref name="pointer"/> names (or, without one, the servers' release of the version), from the
    /// servers: a reply that is not that release, not signed by the newest root's release keys or not fresh moves on
    /// to the next server.
    /// </summary>
    /// <exception cref="ReleaseRefusedException">Every server answered with a refused release.</exception>
    public async Task<(PackageRelease Release, TrustRole Role)> FetchReleaseAsync(PackageNetwork network, string version, PackagePointer? pointer, int timeoutSeconds)
    {
        var role = Chain.Current?.Release ?? throw new ReleaseRefusedException(_packageName, version, "no trusted root vouches for it yet");
        var refusals = new ConcurrentQueue<ReleaseRefusedException>();
        PackageRelease? accepted = null;
        try
        {
            await network.Content.GetAsync(PackageFiles.ReleaseFile(_packageName, version), null, timeoutSeconds, PackageRelease.MaxSize, (_, bytes) =>
            {
                try
                {
                    if (pointer?.CheckRelease(bytes) is { } mismatch)
                    {
                        throw new ReleaseRefusedException(_packageName, version, mismatch);
                    }

                    var release = PackageRelease.Parse(bytes);
                    if (new ReleaseVerifier(role).Check(release, _packageName, version) is { } reason)
                    {
                        throw new ReleaseRefusedException(_packageName, version, reason);
                    }

                    CheckFresh(release);
                    accepted = release;
                }
                catch (PackageFormatException e)
                {
                    refusals.Enqueue(new ReleaseRefusedException(_packageName, version, e.Message));
                    throw;
                }
                catch (ReleaseRefusedException e)
                {
                    refusals.Enqueue(e);
                    throw e.Kind == EDownloadErrorKind.Stale ? new StaleMetadataException(e.Message) : new PackageFormatException(e.Message);
                }
            }, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PackageFormatException || (e is HttpRequestException && !refusals.IsEmpty))
        {
            // As for the pointer: a refused release says more than a server that had none.
            var kind = !refusals.IsEmpty && refusals.All(r => r.Kind == EDownloadErrorKind.Stale) ? EDownloadErrorKind.Stale : EDownloadErrorKind.Integrity;
            throw new ReleaseRefusedException(_packageName, version, e.Message, kind);
        }

        return (accepted!, role);
    }

    /// <summary>The highest release number among the verified releases in the cache and the built-in one; 0 when none.</summary>
    private long HighestVerified(string cache, string? builtin)
    {
        var highest = 0L;
        foreach (var (directory, role) in new[] { (PackageManifestReader.ManifestFolder(cache), Chain.Current?.Release), (builtin, Chain.Builtin?.Release) })
        {
            if (directory == null || role == null || !Directory.Exists(directory))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(directory, _packageName + "_*.release"))
            {
                try
                {
                    var release = PackageRelease.Parse(File.ReadAllBytes(file));
                    if (release.PackageName == _packageName && new ReleaseVerifier(role).IsSigned(release))
                    {
                        highest = Math.Max(highest, release.ReleaseNumber);
                    }
                }
                catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException)
                {
                    // Not a verified release: it sets no floor.
                }
            }
        }

        return highest;
    }

    private async Task<PackagePointer> FetchPointerAsync(PackageNetwork network, string? query, int timeoutSeconds, RootDocument? root, ConcurrentQueue<bool> refusals)
    {
        PackagePointer? accepted = null;
        await network.Content.GetAsync(PackageFiles.PointerFile(_packageName), query, timeoutSeconds, PackagePointer.MaxSize, (_, bytes) =>
        {
            try
            {
                accepted = CheckPointer(bytes, root);
            }
            catch (PackageFormatException e)
            {
                refusals.Enqueue(e is StaleMetadataException);
                throw;
            }
        }, CancellationToken.None).ConfigureAwait(false);
        return accepted!;
    }

    // Everything but the signature, which needs the root the walk ends on; with the root, the signature too.
    private PackagePointer CheckPointer(byte[] bytes, RootDocument? root)
    {
        var pointer = PackagePointer.Parse(bytes);
        if (pointer.PackageName != _packageName)
        {
            throw new PackageFormatException($"the pointer is for package '{pointer.PackageName}', not '{_packageName}'");
        }

        var now = _time.GetUtcNow();
        if (pointer.IsExpired(now))
        {
            throw new StaleMetadataException($"the pointer expired at {UtcTime.Write(pointer.Expires)} (device time {UtcTime.Write(now)})");
        }

        if (Floor.Staleness(pointer.ReleaseNumber, pointer.Signed) is { } stale)
        {
            throw new StaleMetadataException("the pointer is stale: " + stale);
        }

        if (root?.Timestamp.Check(pointer.Payload, pointer.Signatures) is { } reason)
        {
            throw new PackageFormatException("the pointer signature does not verify: " + reason);
        }

        return pointer;
    }

    private static VersionResult Failure(string error, EDownloadErrorKind kind) => new(false, string.Empty, error, kind);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Refused either way; the next start tries again.
        }
    }
}
