namespace PackageSystem;

/// <summary>The outcome of a manifest update: the accepted manifest, or why there is none and what that means to the player.</summary>
internal sealed record ManifestUpdateResult(LoadedManifest? Manifest, string Error, EDownloadErrorKind Kind)
{
    /// <summary>The manifest was accepted.</summary>
    public static ManifestUpdateResult Accepted(LoadedManifest manifest) => new(manifest, string.Empty, EDownloadErrorKind.Network);

    /// <summary>The update failed with <paramref name="e"/>.</summary>
    public static ManifestUpdateResult Failed(Exception e) => new(null, e.Message, FailureKind.Of(e));
}
