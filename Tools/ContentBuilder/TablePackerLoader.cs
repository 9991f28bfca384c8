using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Tovu.Tools.ContentBuilder;

/// <summary>
/// The game's own binary table packers: a public static method <c>byte[] Pack(byte[] csv)</c> in the game's code
/// (generic with one type argument, the record, when a record type is named), so the content build writes the binary
/// tables with the very records the game reads them back with. The game's assembly is loaded into a context of its own
/// that finds its dependencies beside it and in the application's build, on the first table it packs.
/// </summary>
internal static class TablePackerLoader
{
    private static readonly ConcurrentDictionary<string, Assembly> _loaded = new(StringComparer.Ordinal);

    /// <summary>A packer that loads <paramref name="packer"/> ("Namespace.Type.Method") from <paramref name="assemblyPath"/> when first called.</summary>
    /// <param name="table">The table's name, for the messages.</param>
    /// <param name="assemblyPath">The built assembly that holds the packer.</param>
    /// <param name="packer">The method's type and name.</param>
    /// <param name="record">The record type of a generic packer; null for a plain one.</param>
    /// <param name="probeFolders">Folders that hold the assembly's dependencies, searched after its own.</param>
    public static Func<byte[], byte[]> Create(string table, string assemblyPath, string packer, string? record, IReadOnlyList<string> probeFolders)
    {
        var method = new Lazy<MethodInfo>(() => Find(table, assemblyPath, packer, record, probeFolders));
        return csv =>
        {
            try
            {
                return (byte[]?)method.Value.Invoke(null, [csv])
                       ?? throw new InvalidDataException($"The packer {packer} of the binary table {table} gave nothing.");
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new InvalidDataException($"The packer {packer} of the binary table {table} failed: {e.InnerException.Message}", e.InnerException);
            }
        };
    }

    private static MethodInfo Find(string table, string assemblyPath, string packer, string? record, IReadOnlyList<string> probeFolders)
    {
        var dot = packer.LastIndexOf('.');
        if (dot <= 0 || dot == packer.Length - 1)
        {
            throw new InvalidDataException($"The packer of the binary table {table} is not \"Namespace.Type.Method\": \"{packer}\".");
        }

        if (!File.Exists(assemblyPath))
        {
            throw new FileNotFoundException($"The assembly with the packer of the binary table {table} is not built: {assemblyPath}", assemblyPath);
        }

        var full = Path.GetFullPath(assemblyPath);
        var assembly = _loaded.GetOrAdd(full, path => new PackerLoadContext([Path.GetDirectoryName(path)!, .. probeFolders]).LoadFromAssemblyPath(path));
        var typeName = packer[..dot];
        var type = assembly.GetType(typeName)
                   ?? throw new InvalidDataException($"The packer type {typeName} of the binary table {table} is not in {Path.GetFileName(full)}.");
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == packer[(dot + 1)..] && m.IsGenericMethodDefinition == (record != null)).ToList();
        var method = candidates.FirstOrDefault(m => m.ReturnType == typeof(byte[]) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(byte[]))
                     ?? throw new InvalidDataException($"{packer} of the binary table {table} is not a public static byte[] {packer[(dot + 1)..]}{(record == null ? "" : "<T>")}(byte[] csv).");
        if (record == null)
        {
            return method;
        }

        var recordType = assembly.GetType(record)
                         ?? throw new InvalidDataException($"The record type {record} of the binary table {table} is not in {Path.GetFileName(full)}.");
        try
        {
            return method.MakeGenericMethod(recordType);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{record} cannot be the record of {packer} for the binary table {table}: {e.Message}", e);
        }
    }

    // The game's dependencies come from its own folder and the application's build; the rest from the tool.
    private sealed class PackerLoadContext(IReadOnlyList<string> folders) : AssemblyLoadContext("tovu-table-packers")
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            foreach (var folder in folders)
            {
                var path = Path.Combine(folder, assemblyName.Name + ".dll");
                if (File.Exists(path))
                {
                    return LoadFromAssemblyPath(path);
                }
            }

            return null;
        }
    }
}
