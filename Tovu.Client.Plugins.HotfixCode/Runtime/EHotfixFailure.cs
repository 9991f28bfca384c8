namespace Tovu.Client.Plugins.HotfixCode;

/// <summary>What a failed code load says about its cause.</summary>
public enum EHotfixFailure
{
    /// <summary>Nothing failed.</summary>
    None = 0,

    /// <summary>
    /// The application's side: its hotfix settings (verification key, DES key or vector) or its assembly lists. Every
    /// version would fail the same way, so no version is to blame.
    /// </summary>
    Settings = 1,

    /// <summary>The version's files: an assembly missing, refused by its signature or not a loadable image.</summary>
    Content = 2,

    /// <summary>The version's code: a run-on-load method threw, or the entry could not start.</summary>
    Code = 3,
}
