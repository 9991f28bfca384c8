using System.Collections.Concurrent;

namespace PackageSystem;

/// <summary>
/// Where a package's releases are accepted: a manifest is used only together with a release that the publisher's key
/// signed for this package and version and that vouches for the manifest's bytes and bundles. Remembers the accepted
/// releases by version, so that a lower release number than the active one is recognised.
/// </summary>
internal sealed class ReleaseGate
{
    private readonly ReleaseVerifier _verifier;
    private readonly string _packageName;
    private readonly ConcurrentDictionary<string, PackageRelease> _accepted = new(StringComparer.Ordinal);

    public ReleaseGate(ReleaseVerifier verifier, string packageName)
    {
        _verifier = verifier;
        _packageName = packageName;
    }

    /// <summary>The accepted release of <paramref name="version"/>, or null.</summary>
    public PackageRelease? ReleaseOf(string version) => _accepted.GetValueOrDefault(version);

    /// <summary>The release file of <paramref name="version"/> in the first of the folders that has one, or null.</summary>
    /// <exception cref="ReleaseRefusedException">The file found is not a release.</exception>
    public PackageRelease? FindLocal(string version, params string?[] directories)
    {
        foreach (var directory in directories)
        {
            var path = directory == null ? null : Path.Combine(directory, PackageFiles.ReleaseFile(_packageName, version));
            if (path != null && File.Exists(path))
            {
                return Parse(File.ReadAllBytes(path), version);
            }
        }

        return null;
    }

    /// <summary>A release from its bytes.</summary>
    /// <exception cref="ReleaseRefusedException">The bytes are not a release.</exception>
    public PackageRelease Parse(byte[] bytes, string version)
    {
        try
        {
            return PackageRelease.Parse(bytes);
        }
        catch (PackageFormatException e)
        {
            throw new ReleaseRefusedException(_packageName, version, e.Message);
        }
    }

    /// <summary>Checks that <paramref name="release"/> vouches for the manifest of <paramref name="version"/>.</summary>
    /// <exception cref="ReleaseRefusedException">It does not, or there is no release.</exception>
    public void Check(PackageRelease? release, string version, byte[] manifestBytes, PackageManifest manifest)
    {
        if (release == null)
        {
            throw new ReleaseRefusedException(_packageName, version, "it has no signed release");
        }

        var reason = _verifier.Check(release, _packageName, version) ?? ReleaseVerifier.CheckManifest(release, manifestBytes);
        if (reason != null)
        {
            throw new ReleaseRefusedException(_packageName, version, reason);
        }
    }

    /// <summary>
    /// Whether a verified release may replace the active version's: false for a lower release number (no going back;
    /// the caller stays on the active version).
    /// </summary>
    /// <exception cref="ReleaseRefusedException">It repeats the active release number with another payload.</exception>
    public bool IsNewer(PackageRelease release, string activeVersion)
    {
        var active = ReleaseOf(activeVersion);
        if (active == null || release.ReleaseNumber > active.ReleaseNumber)
        {
            return true;
        }

        if (release.ReleaseNumber < active.ReleaseNumber)
        {
            return false;
        }

        return release.Content.SameAs(active.Content)
            ? true
            : throw new ReleaseRefusedException(_packageName, release.PackageVersion, $"it repeats release number {release.ReleaseNumber} of '{active.PackageVersion}' with other content");
    }

    /// <summary>Remembers a verified release.</summary>
    public void Accept(PackageRelease release) => _accepted[release.PackageVersion] = release;
}
