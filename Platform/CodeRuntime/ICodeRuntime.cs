using System.Reflection;
using System.Runtime.Loader;

namespace CodeRuntime;

/// <summary>
/// Loads signed hotfix assemblies from bytes into one load context bound to the application's own assemblies, records
/// metadata assemblies, and reflects over and invokes the loaded code. Meant for the main thread.
/// </summary>
public interface ICodeRuntime
{
    /// <summary>The verifier every assembly passes before anything of it is used.</summary>
    IAssemblyVerifier Verifier { get; }

    /// <summary>The load context of the hotfix assemblies.</summary>
    AssemblyLoadContext LoadContext { get; }

    /// <summary>The loaded hotfix assemblies, in load order.</summary>
    IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The recorded metadata assemblies, in record order.</summary>
    IReadOnlyList<MetadataAssemblyInfo> MetadataAssemblies { get; }

    /// <summary>Verifies the signature of <paramref name="bytes"/>, then loads them (<see cref="LoadAssembly(VerifiedAssembly)"/>).</summary>
    /// <exception cref="AssemblySignatureException">The signature does not verify; nothing was loaded.</exception>
    /// <exception cref="CodeRuntimeException">The bytes are not a loadable assembly.</exception>
    Assembly LoadAssembly(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature);

    /// <summary>
    /// Loads a verified assembly into <see cref="LoadContext"/>. Loading the same bytes again returns the loaded assembly;
    /// other bytes under a loaded assembly name, or the name of one of the application's own assemblies, are refused.
    /// </summary>
    /// <exception cref="CodeRuntimeException">The bytes are not a loadable assembly, or the name is taken.</exception>
    Assembly LoadAssembly(VerifiedAssembly assembly);

    /// <summary>Verifies the signature of <paramref name="bytes"/>, then records them (<see cref="LoadMetadata(VerifiedAssembly, EMetadataMode)"/>).</summary>
    /// <exception cref="AssemblySignatureException">The signature does not verify; nothing was recorded.</exception>
    EMetadataResult LoadMetadata(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature, EMetadataMode mode);

    /// <summary>
    /// Supplements the metadata of one of the application's ahead-of-time compiled assemblies. .NET compiles generic
    /// code on demand and needs no supplement, so this validates the image against the application's assembly of the
    /// same name and records it. A faulty or foreign image comes back as a code, never as an exception.
    /// </summary>
    EMetadataResult LoadMetadata(VerifiedAssembly assembly, EMetadataMode mode);

    /// <summary>The types of a loaded assembly in the runtime's order, nested types included.</summary>
    /// <exception cref="CodeRuntimeException">Some types cannot be loaded (a reference is missing); the message says which.</exception>
    IReadOnlyList<Type> GetTypes(Assembly assembly);

    /// <summary>The static methods <paramref name="type"/> declares itself, public and non-public, in declaration order.</summary>
    IReadOnlyList<MethodInfo> GetStaticMethods(Type type);

    /// <summary>The type of that full name ("Namespace.Type", "Namespace.Outer+Inner") in the hotfix assemblies, or null.</summary>
    Type? FindType(string fullName);

    /// <summary>Invokes a static method; an exception it throws reaches the caller as itself, not wrapped.</summary>
    /// <exception cref="ArgumentException">The method is not static or is an open generic.</exception>
    object? InvokeStatic(MethodInfo method, params object?[]? arguments);
}
