namespace PackageSystem;

/// <summary>Where a package's files come from.</summary>
public enum EPlayMode
{
    /// <summary>Development only: assets are read straight from a project's asset folder.</summary>
    EditorSimulate = 0,

    /// <summary>Built-in files, a cache in the persistent data folder, and downloads from the content servers.</summary>
    Host = 1,

    /// <summary>Built-in files only.</summary>
    Offline = 2,
}
