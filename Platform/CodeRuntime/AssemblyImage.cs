using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace CodeRuntime;

/// <summary>The identity of an assembly image, read without loading it.</summary>
internal sealed record AssemblyImage(string Name, Version Version, Guid Mvid)
{
    /// <summary>Reads the image's identity and walks its type and method tables; null with a reason when it is not a sound assembly.</summary>
    public static AssemblyImage? TryRead(ReadOnlyMemory<byte> bytes, out string error)
    {
        try
        {
            // Read in place: a stream over a copy, prefetched into another, copied a large image twice.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(
                MemoryMarshal.TryGetArray(bytes, out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length ? whole.Array : bytes.ToArray()));
            if (!pe.HasMetadata)
            {
                error = "the image carries no .NET metadata";
                return null;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                error = "the image is a module without an assembly manifest";
                return null;
            }

            // Reading every name touches the tables and heaps, so truncated or scrambled metadata shows here
            // rather than later, when the runtime first needs a type.
            foreach (var handle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(handle);
                _ = reader.GetString(type.Name);
                _ = reader.GetString(type.Namespace);
                foreach (var methodHandle in type.GetMethods())
                {
                    _ = reader.GetString(reader.GetMethodDefinition(methodHandle).Name);
                }
            }

            foreach (var handle in reader.AssemblyReferences)
            {
                _ = reader.GetString(reader.GetAssemblyReference(handle).Name);
            }

            var assembly = reader.GetAssemblyDefinition();
            var name = reader.GetString(assembly.Name);
            if (name.Length == 0)
            {
                error = "the assembly manifest has no name";
                return null;
            }

            error = string.Empty;
            return new AssemblyImage(name, assembly.Version, reader.GetGuid(reader.GetModuleDefinition().Mvid));
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IOException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The assembly name in an image's manifest, read without walking its tables; null when it is not an assembly.</summary>
    public static string? TryReadName(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IOException)
        {
            return null;
        }
    }

    /// <summary>Reads the module version id of an assembly file, or null when the file is not one.</summary>
    public static Guid? TryReadMvid(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            return reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
