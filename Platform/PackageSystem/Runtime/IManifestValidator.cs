namespace PackageSystem;

/// <summary>
/// The one place where a manifest from a server is accepted or refused, before it is kept or staged. Called off the
/// main thread, once per server that answered; a refusal moves on to the fallback server.
/// </summary>
public interface IManifestValidator
{
    /// <summary>Accepts <paramref name="candidate"/> by returning; refuses it by throwing <see cref="PackageFormatException"/>.</summary>
    void Validate(ManifestCandidate candidate);
}
