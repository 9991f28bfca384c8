namespace CodeRuntime;

/// <summary>An assembly's signature is missing or does not verify; nothing of the assembly was loaded.</summary>
public sealed class AssemblySignatureException : CodeRuntimeException
{
    /// <summary>Creates the exception for the assembly <paramref name="assemblyName"/>.</summary>
    public AssemblySignatureException(string assemblyName, string message)
        : base(message) => AssemblyName = assemblyName;

    /// <summary>The name the assembly was handed over under.</summary>
    public string AssemblyName { get; }
}
