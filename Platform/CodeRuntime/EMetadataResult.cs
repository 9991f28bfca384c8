namespace CodeRuntime;

/// <summary>Result code of <see cref="ICodeRuntime.LoadMetadata(VerifiedAssembly, EMetadataMode)"/>.</summary>
public enum EMetadataResult
{
    /// <summary>The image is valid and was recorded.</summary>
    Ok = 0,

    /// <summary>The bytes are not a readable .NET assembly image.</summary>
    BadImage = 1,

    /// <summary>The application has no assembly of that name to supplement.</summary>
    UnknownAssembly = 2,

    /// <summary>In <see cref="EMetadataMode.Exact"/> mode: the application carries a different build of the assembly.</summary>
    MismatchedAssembly = 3,

    /// <summary>Metadata for this assembly was recorded before; the first record stays.</summary>
    AlreadyRecorded = 4,
}
