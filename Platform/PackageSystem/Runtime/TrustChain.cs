using System.Net;
using Signing;

namespace PackageSystem;

/// <summary>
/// The application's root chain, shared by every package of a manager: the built-in root (vouched for by the
/// application's root key), the newer roots kept in the trust folder, and the walk that follows the servers' roots N+1,
/// N+2, ... before anything else of an update is trusted. Roots are kept as they were accepted, in whole files. An
/// application that ships no content (and so no root) starts its chain at root 1 of the servers, which the root key
/// must vouch for as it would for a built-in one.
/// </summary>
internal sealed class TrustChain
{
    /// <summary>Most roots one walk follows: a server cannot keep a client walking for ever.</summary>
    public const int MaxWalk = 1000;

    private readonly string _directory;
    private readonly SemaphoreSlim _walking = new(1, 1);
    private volatile RootDocument? _current;

    private TrustChain(TrustKey anchor, RootDocument? builtin, RootDocument? current, string directory)
    {
        Anchor = anchor;
        Builtin = builtin;
        _current = current;
        _directory = directory;
    }

    /// <summary>The application's root key.</summary>
    public TrustKey Anchor { get; }

    /// <summary>The root the application ships: its release keys vouch for the built-in content. Null when it ships none.</summary>
    public RootDocument? Builtin { get; }

    /// <summary>The newest trusted root; null before the first walk of an application that ships no root.</summary>
    public RootDocument? Current => _current;

    /// <summary>
    /// The chain from the newest root in <paramref name="builtinDirectory"/>, which the anchor must vouch for (or,
    /// without one, from the kept root 1, which it must vouch for likewise), through the roots kept in
    /// <paramref name="directory"/>; a kept root that does not follow is deleted (the next walk fetches it again).
    /// </summary>
    /// <exception cref="PackageException">The built-in root is not valid, or the anchor does not vouch for it.</exception>
    public static TrustChain Load(TrustKey anchor, string? builtinDirectory, string directory, Action<string> report)
    {
        var newest = builtinDirectory == null || !Directory.Exists(builtinDirectory)
            ? null
            : Directory.EnumerateFiles(builtinDirectory, "*" + PackageFiles.RootExtension)
                .Where(f => PackageFiles.RootNumberOf(Path.GetFileName(f)) > 0)
                .MaxBy(f => PackageFiles.RootNumberOf(Path.GetFileName(f)));
        RootDocument? builtin = null;
        if (newest != null)
        {
            try
            {
                builtin = RootDocument.Parse(File.ReadAllBytes(newest));
            }
            catch (PackageFormatException e)
            {
                throw new PackageException($"the built-in root '{newest}' is not valid: {e.Message}", e);
            }

            if (builtin.CheckAnchor(anchor) is { } reason)
            {
                throw new PackageException($"the built-in root does not verify under the application's root key (AssemblyPublicKey): {reason}");
            }
        }

        var current = builtin;
        for (var i = 0; i < MaxWalk; i++)
        {
            var path = Path.Combine(directory, PackageFiles.RootFile((current?.Version ?? 0) + 1));
            if (!File.Exists(path))
            {
                break;
            }

            try
            {
                var next = RootDocument.Parse(File.ReadAllBytes(path));
                if (Refusal(anchor, current, next) is { } refusal)
                {
                    throw new PackageFormatException(refusal);
                }

                current = next;
            }
            catch (PackageFormatException e)
            {
                report($"the kept root '{path}' is refused and removed (fetched again at the next update check): {e.Message}");
                TryDelete(path);
                break;
            }
        }

        return new TrustChain(anchor, builtin, current, directory);
    }

    /// <summary>
    /// Follows the servers' roots from the newest trusted one until a server has none: each must follow the one before
    /// (<see cref="RootDocument.CheckSuccessor"/>); one a server serves that does not is asked of the next server.
    /// Accepted roots are kept. Completes with the newest trusted root.
    /// </summary>
    /// <exception cref="HttpRequestException">No server answered.</exception>
    /// <exception cref="PackageFormatException">Every server answered with a root that does not follow, or there is no root at all.</exception>
    public async Task<RootDocument> WalkAsync(ContentClient content, string? query, int timeoutSeconds)
    {
        await _walking.WaitAsync().ConfigureAwait(false);
        try
        {
            for (var i = 0; i < MaxWalk; i++)
            {
                var current = _current;
                RootDocument? next = null;
                try
                {
                    await content.GetAsync(PackageFiles.RootFile((current?.Version ?? 0) + 1), query, timeoutSeconds, RootDocument.MaxSize, (_, bytes) =>
                    {
                        var root = RootDocument.Parse(bytes);
                        next = Refusal(Anchor, current, root) is { } reason ? throw new PackageFormatException(reason) : root;
                    }, CancellationToken.None).ConfigureAwait(false);
                }
                catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.NotFound)
                {
                    // The servers have no newer root: the walk is done.
                    return current ?? throw new PackageFormatException($"the servers have no root ({PackageFiles.RootFile(1)}) and the application ships none: nothing here can be trusted");
                }

                Directory.CreateDirectory(_directory);
                PackageBuildPipeline.WriteAtomically(Path.Combine(_directory, next!.FileName), next.ToBytes());
                _current = next;
            }

            return _current!;
        }
        finally
        {
            _walking.Release();
        }
    }

    // Root 1 of a chain without a built-in root stands on the anchor alone; every later root on the one before it.
    private static string? Refusal(TrustKey anchor, RootDocument? current, RootDocument next)
        => current == null
            ? next.Version == 1 ? next.CheckAnchor(anchor) : $"root {next.Version} cannot start the chain"
            : current.CheckSuccessor(next);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Refused already; a later start tries again.
        }
    }
}
