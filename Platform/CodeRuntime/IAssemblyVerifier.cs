namespace CodeRuntime;

/// <summary>Checks the publisher's signature of assembly bytes.</summary>
public interface IAssemblyVerifier
{
    /// <summary>Whether <paramref name="signature"/> is a valid signature of <paramref name="bytes"/> under the file name <paramref name="name"/>.</summary>
    bool IsValid(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature);

    /// <summary>
    /// Checks the signature and returns the verified bytes (copied); raises <see cref="AssemblySignatureException"/>
    /// when the signature is missing or does not verify.
    /// </summary>
    /// <param name="name">The assembly's file name, for messages and records (e.g. "Hotfix.dll").</param>
    /// <param name="bytes">The plain assembly bytes.</param>
    /// <param name="signature">The detached signature (<see cref="AssemblySignature"/>).</param>
    VerifiedAssembly Verify(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature);
}
