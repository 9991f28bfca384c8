namespace PackageSystem;

/// <summary>Signs the release of a built version with the publisher's key and picks its release number.</summary>
public interface IReleaseSigner
{
    /// <summary>The signed release of <paramref name="files"/> for that package version.</summary>
    PackageRelease Sign(string packageName, string packageVersion, IReadOnlyList<ReleaseFile> files);
}
