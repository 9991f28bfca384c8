namespace Tovu.Client.Plugins.HotfixCode;

/// <summary>Why a code load failed: the kind of fault, the assembly it concerns and whether any assembly had loaded.</summary>
/// <param name="Kind">The kind of fault.</param>
/// <param name="AssemblyName">The assembly the fault concerns; null when it concerns none in particular.</param>
/// <param name="AssembliesLoaded">
/// True once any assembly of the failed load had been loaded (its run-on-load methods may have run): the process is
/// no longer clean, so another version can only start after a restart.
/// </param>
/// <param name="Cause">The exception; its message names files and settings, never a secret's value.</param>
public sealed record HotfixLoadFailure(EHotfixFailure Kind, string? AssemblyName, bool AssembliesLoaded, Exception Cause)
{
    /// <summary>One line for the log: the kind, the assembly and the cause's message.</summary>
    public string Describe() =>
        Kind + (AssemblyName is null ? "" : " (" + AssemblyName + ")") + ": "
        + (Cause is System.Security.Cryptography.CryptographicException
            ? "it does not decrypt with HotfixDesKey and HotfixDesIv of HotfixCodeSettings (" + Cause.Message + ")"
            : Cause.Message);
}
