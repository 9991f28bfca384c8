namespace PackageSystem;

/// <summary>What a manifest update asks for: a version, the timeout of each request, and what it is checked against.</summary>
/// <param name="Version">The version whose manifest is wanted.</param>
/// <param name="TimeoutSeconds">Timeout of each request in seconds (0 = none).</param>
/// <param name="Active">The active version's manifest, shown to the validator; null when there is none.</param>
/// <param name="Validator">The application's own check of a manifest from a server; null for none.</param>
internal sealed record ManifestRequest(string Version, int TimeoutSeconds, PackageManifest? Active, IManifestValidator? Validator);
