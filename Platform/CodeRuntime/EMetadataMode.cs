namespace CodeRuntime;

/// <summary>How a metadata assembly must relate to the application's own assembly of the same name.</summary>
public enum EMetadataMode
{
    /// <summary>The metadata is the very build the application carries (same module version id).</summary>
    Exact = 0,

    /// <summary>The metadata may be a superset of the application's build of the assembly; only the name must match.</summary>
    SuperSet = 1,
}
