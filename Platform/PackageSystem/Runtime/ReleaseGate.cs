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
    private readonly LocalReleases _local;
    private readonly PointerRequest _pointers;
    private ReleaseFloor? _floor;

    public ReleaseGate(TrustChain chain, string packageName, TimeProvider time)
    {
        Chain = chain;
        _packageName = packageName;
        _time = time;
        _local = new LocalReleases(chain, packageName);
        _pointers = new PointerRequest(chain, packageName, time, () => Floor);
    }

    public TrustChain Chain { get; }

    /// <summary>The rollback floor; set when the package starts.</summary>
    public ReleaseFloor Floor => _floor ?? throw new InvalidOperationException("The release floor is read when the package starts.");

    /// <summary>The accepted release of <paramref name="version"/>, or null.</summary>
    public PackageRelease? ReleaseOf(string version) => _accepted.TryGetValue(version, out var found) ? found.Release : null;

    /// <summary>The role that verified the accepted release of <paramref name="version"/> (its assemblies are checked with it), or null.</summary>
    public TrustRole? RoleOf(string version) => _accepted.TryGetValue(version, out var found) ? found.Role : null;

    /// <summary>The pointer of the last version request, when it names <paramref name="version"/>.</summary>
    public PackagePointer? PointerFor(string version) => _pointers.PointerFor(version);

    /// <summary>Reads the rollback floor of the cache, rebuilding a damaged one from the verified releases at hand.</summary>
    public void LoadFloor(string cache, string? builtin, Action<string> report)
        => _floor = ReleaseFloor.Load(cache, Chain.Anchor.Id, () => _local.HighestVerified(cache, builtin), report);

    /// <summary>The verified release of <paramref name="version"/> among the files at hand (<see cref="LocalReleases.Find"/>).</summary>
    public (PackageRelease Release, TrustRole Role)? FindLocal(string version, string manifests, string? builtin, PackagePointer? pointer, out string refusal)
        => _local.Find(version, manifests, builtin, pointer, out refusal);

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

    /// <summary>The published version through the signed pointer (<see cref="PointerRequest"/>).</summary>
    public Task<VersionResult> RequestVersionAsync(PackageNetwork network, string? query, int timeoutSeconds) => _pointers.RequestVersionAsync(network, query, timeoutSeconds);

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
}
