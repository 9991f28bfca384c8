using GameHost;
using PackageSystem;

namespace Tovu.Client.Plugins.Packages;

/// <summary>Answers which package files ship inside the application, from the built-in files manifest.</summary>
public class DefaultQueryService : IBuiltinQueryServices
{
    /// <summary>Built-in resource of the manifest, written by the package build.</summary>
    public const string ManifestPath = BuiltinFileList.ResourcePath;

    /// <summary>The built-in file names.</summary>
    public readonly HashSet<string> buildinFilesSet;

    /// <summary>Reads the built-in files manifest of the current host.</summary>
    /// <exception cref="InvalidDataException">The manifest is missing or malformed.</exception>
    public DefaultQueryService()
    {
        var asset = Host.RequireCurrent().Resources.Load<TextAsset>(ManifestPath)
                    ?? throw new InvalidDataException("Built-in files manifest " + ManifestPath + " is missing");
        buildinFilesSet = Read(asset.Bytes);
    }

    /// <summary>Whether <paramref name="fileName"/> is built in (exact, case-sensitive).</summary>
    public bool QueryStreamingAssets(string fileName) => buildinFilesSet.Contains(fileName);

    /// <inheritdoc />
    public bool QueryBuiltinFile(string packageName, string fileName) => QueryStreamingAssets(fileName);

    /// <summary>
    /// Reads a manifest: a little-endian 32-bit count, then each name as 7-bit length-prefixed UTF-8 (strict, each
    /// length in its shortest form), as the package system reads its built-in file list.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are truncated or malformed.</exception>
    public static HashSet<string> Read(byte[] data)
    {
        try
        {
            return BuiltinFileList.Read(data).ToHashSet(StringComparer.Ordinal);
        }
        catch (PackageFormatException e)
        {
            throw new InvalidDataException("Built-in files manifest is truncated or malformed: " + e.Message, e);
        }
    }
}
