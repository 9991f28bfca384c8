namespace PackageSystem;

/// <summary>What a package starts from: its version record, the versions it names and, in simulation, the asset folder.</summary>
internal sealed record PackageStart(PackageVersionState State, LoadedManifest? Active, LoadedManifest? Staged, LoadedManifest? LastGood, string? SimulationRoot);
