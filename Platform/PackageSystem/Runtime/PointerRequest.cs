using System.Collections.Concurrent;
using Signing;

namespace PackageSystem;

/// <summary>
/// The published version of a signed package: the root chain's walk and the request for the pointer go out together,
/// and the pointer must be fresh (not expired on the device's clock, not older than what this device accepted) and
/// signed by a threshold of the newest root's timestamp keys. The pointer accepted last is kept for the update.
/// </summary>
/// <param name="chain">The root chain, walked at each request.</param>
/// <param name="packageName">The package.</param>
/// <param name="time">The device's clock.</param>
/// <param name="floor">The package's rollback floor, which the pointer must not be below and which remembers it.</param>
internal sealed class PointerRequest(TrustChain chain, string packageName, TimeProvider time, Func<ReleaseFloor> floor)
{
    private readonly TrustChain _chain = chain;
    private readonly string _packageName = packageName;
    private readonly TimeProvider _time = time;
    private readonly Func<ReleaseFloor> _floor = floor;
    private volatile PackagePointer? _pointer;

    /// <summary>The pointer accepted by the last request, when it names <paramref name="version"/>.</summary>
    public PackagePointer? PointerFor(string version) => _pointer is { } pointer && pointer.PackageVersion == version ? pointer : null;

    /// <summary>
    /// The published version through the signed pointer: the root walk and the pointer request go out together; the
    /// pointer must be fresh (not expired, not older than what this device accepted) and signed by a threshold of the
    /// newest root's timestamp keys. A pointer refused on one server is asked of the next, as for a transport error.
    /// </summary>
    public async Task<VersionResult> RequestVersionAsync(PackageNetwork network, string? query, int timeoutSeconds)
    {
        var refusals = new ConcurrentQueue<bool>();
        var walk = _chain.WalkAsync(network.Content, query, timeoutSeconds);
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
        _floor().AcceptPointer(pointer);
        return new VersionResult(true, pointer.PackageVersion, string.Empty);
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

        if (_floor().Staleness(pointer.ReleaseNumber, pointer.Signed) is { } stale)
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
}
