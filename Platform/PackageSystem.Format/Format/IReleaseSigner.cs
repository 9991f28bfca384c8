namespace PackageSystem;

/// <summary>Signs the releases of a build with the release role's keys, picks their numbers and expiries, and points at them.</summary>
public interface IReleaseSigner
{
    /// <summary>
    /// The signed releases of one build, in the order given, each with its signed pointer and the root chain to
    /// publish beside it. A build is one call: numbers are reused only when every release of the call equals one of
    /// the signer's latest build.
    /// </summary>
    IReadOnlyList<SignedRelease> SignBuild(IReadOnlyList<ReleaseContent> releases);
}
