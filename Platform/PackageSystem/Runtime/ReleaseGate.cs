namespace PackageSystem;

/// <summary>
/// The one place where a package's release is accepted: a manifest is used only together with a release that the
/// publisher's key signed for this package and version and that vouches for the manifest's bytes and bundles.
/// </summary>
internal sealed class ReleaseGate
{
    private readonly ReleaseVerifier _verifier;
    private readonly string _packageName;

    public ReleaseGate(ReleaseVerifier verifier, string packageName)
    {
        _verifier = verifier;
        _packageName = packageName;
    }

    /// <summary>The release of the active version; null before one was accepted.</summary>
    public PackageRelease? Active { get; set; }

    /// <summary>The release of a version read from its file beside the manifest.</summary>
    /// <exception cref="ReleaseRefusedException">The file is missing or is not a release.</exception>
    public PackageRelease Read(string directory, string version)
    {
        var path = Path.Combine(directory, PackageFiles.ReleaseFile(_packageName, version));
        if (!File.Exists(path))
        {
            throw new ReleaseRefusedException(_packageName, version, "it has no signed release");
        }

        return Parse(File.ReadAllBytes(path), version);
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
    /// <exception cref="ReleaseRefusedException">It does not.</exception>
    public void Check(PackageRelease release, string version, byte[] manifestBytes, PackageManifest manifest)
    {
        var reason = _verifier.Check(release, _packageName, version, manifestBytes, manifest);
        if (reason != null)
        {
            throw new ReleaseRefusedException(_packageName, version, reason);
        }
    }

    /// <summary>
    /// Whether a verified release may replace the active one: false for a lower release number (no going back; the
    /// caller stays on the active version).
    /// </summary>
    /// <exception cref="ReleaseRefusedException">It repeats the active release number with another payload.</exception>
    public bool IsNewer(PackageRelease release)
    {
        if (Active == null || release.ReleaseNumber > Active.ReleaseNumber)
        {
            return true;
        }

        if (release.ReleaseNumber < Active.ReleaseNumber)
        {
            return false;
        }

        return release.HasSamePayload(Active)
            ? true
            : throw new ReleaseRefusedException(_packageName, release.PackageVersion, $"it repeats release number {release.ReleaseNumber} of '{Active.PackageVersion}' with other content");
    }
}
