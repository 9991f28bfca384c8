namespace Tovu.Tools.DevServices;

/// <summary>Where the content server's files come from and under which paths they are served.</summary>
public sealed class ContentSettings
{
    /// <summary>The content folder written by the content build (relative to the working directory).</summary>
    public string Directory { get; set; } = "artifacts/content";

    /// <summary>
    /// The keys folder whose timestamp keys sign a fresh pointer for each package at start; empty uses the repository's
    /// ".dev-keys" found from the working folder upwards, else a ".dev-keys" in the working folder. Without keys the
    /// built pointers are served as they are.
    /// </summary>
    public string KeysDirectory { get; set; } = "";

    /// <summary>Path of the host server.</summary>
    public string HostPath { get; set; } = "/content";

    /// <summary>Path of the fallback server: the same files under a second address.</summary>
    public string FallbackPath { get; set; } = "/content-fallback";

    /// <summary>
    /// Path of the damaged server of the "damaged" profile: the same files, except one bundle of each version (the first
    /// by name that the stable version lacks), served with one byte changed.
    /// </summary>
    public string DamagedPath { get; set; } = "/content-damaged";
}
