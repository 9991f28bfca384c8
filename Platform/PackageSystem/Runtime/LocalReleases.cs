using Signing;

namespace PackageSystem;

/// <summary>
/// A package's release files at hand: the cached ones (checked under the newest trusted root's release role) and the
/// built-in one (under the built-in root's). A cached release that is refused is deleted, so the next request fetches
/// it again.
/// </summary>
/// <param name="chain">The root chain whose roles verify the releases.</param>
/// <param name="packageName">The package.</param>
internal sealed class LocalReleases(TrustChain chain, string packageName)
{
    private readonly TrustChain _chain = chain;
    private readonly string _packageName = packageName;

    /// <summary>
    /// The verified release of <paramref name="version"/> among the files at hand, cached first, then built in; when
    /// <paramref name="pointer"/> is given, only the release file it names. A cached release that is refused is
    /// deleted (the next request fetches it again). Null when none verifies; <paramref name="refusal"/> then says why.
    /// </summary>
    public (PackageRelease Release, TrustRole Role)? Find(string version, string manifests, string? builtin, PackagePointer? pointer, out string refusal)
    {
        refusal = "it has no signed release";
        foreach (var (directory, role, cached) in new[] { (manifests, _chain.Current?.Release, true), (builtin, _chain.Builtin?.Release, false) })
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

    /// <summary>The highest release number among the verified releases in the cache and the built-in one; 0 when none.</summary>
    public long HighestVerified(string cache, string? builtin)
    {
        var highest = 0L;
        foreach (var (directory, role) in new[] { (PackageManifestReader.ManifestFolder(cache), _chain.Current?.Release), (builtin, _chain.Builtin?.Release) })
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
