namespace PackageSystem;

/// <summary>What a signed build publishes beside a version's manifest: the release, the pointer to it and the root chain.</summary>
/// <param name="Release">The signed release.</param>
/// <param name="Pointer">The signed pointer to it.</param>
/// <param name="Roots">Every root of the chain, oldest first.</param>
public sealed record SignedRelease(PackageRelease Release, PackagePointer Pointer, IReadOnlyList<RootDocument> Roots);
