namespace PackageSystem;

/// <summary>How a build groups assets into bundles.</summary>
public enum EPackMode
{
    /// <summary>One bundle per folder: the assets directly in a folder share a bundle.</summary>
    Folder = 0,

    /// <summary>One bundle per asset.</summary>
    File = 1,
}
