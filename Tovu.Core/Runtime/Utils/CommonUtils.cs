using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tovu.Core;

/// <summary>Swapping, type lookup by name across loaded assemblies, and running external programs.</summary>
public static class CommonUtils
{
    private static readonly ConcurrentDictionary<string, Type> _typeDict = new(StringComparer.Ordinal);

    /// <summary>Exchanges two variables.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>The type of that full name in the first loaded assembly that has it, or null; hits are cached.</summary>
    public static Type? GetType(string typeFullName)
    {
        ArgumentNullException.ThrowIfNull(typeFullName);
        if (_typeDict.TryGetValue(typeFullName, out var cached))
        {
            return cached;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(typeFullName, throwOnError: false);
            if (type is not null)
            {
                _typeDict.TryAdd(typeFullName, type);
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs <paramref name="fileName"/> with <paramref name="args"/> (no shell) and returns its exit code. Blocks
    /// until the program ends: for tools, not for the frame loop.
    /// </summary>
    public static int System(string fileName, string args)
    {
        Log.Info("Do system fileName: " + fileName + ", args: " + args);
        using var process = Process.Start(new ProcessStartInfo(fileName, args) { UseShellExecute = false })
            ?? throw new InvalidOperationException("Could not start " + fileName);
        process.WaitForExit();
        return process.ExitCode;
    }
}
