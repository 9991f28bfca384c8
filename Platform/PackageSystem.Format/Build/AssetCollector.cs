using System.Text.Json;
using System.Text.Json.Nodes;

namespace PackageSystem;

/// <summary>Finds the assets of a build under an asset root, with their companion files.</summary>
public static class AssetCollector
{
    /// <summary>One collected asset: its path under the root, its kind and the companion files it reads.</summary>
    public readonly record struct CollectedAsset(string AssetPath, EAssetKind Kind, IReadOnlyList<string> Companions);

    /// <summary>Collects the assets below <paramref name="collectPaths"/> of <paramref name="assetRoot"/>, sorted by path.</summary>
    /// <param name="assetRoot">The asset root.</param>
    /// <param name="collectPaths">Folders under the root; empty means the whole root.</param>
    /// <param name="warnings">Receives one line per file left out.</param>
    /// <exception cref="PackageFormatException">A collect folder is missing or outside the root, or a font list is broken.</exception>
    public static List<CollectedAsset> Collect(string assetRoot, IReadOnlyCollection<string> collectPaths, List<string> warnings)
    {
        ArgumentNullException.ThrowIfNull(warnings);
        var root = Path.GetFullPath(assetRoot);
        if (!Directory.Exists(root))
        {
            throw new PackageFormatException($"The asset root '{assetRoot}' does not exist.");
        }

        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var collect in collectPaths.Count == 0 ? new[] { string.Empty } : collectPaths)
        {
            var folder = Path.GetFullPath(Path.Combine(root, collect));
            if (!IsInside(root, folder) || !Directory.Exists(folder))
            {
                throw new PackageFormatException($"The collect folder '{collect}' is not a folder under the asset root.");
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Split('/').Any(part => part.StartsWith('.')))
                {
                    continue;
                }

                files.Add(relative);
            }
        }

        var assets = new List<CollectedAsset>();
        foreach (var path in files)
        {
            if (path.EndsWith(AssetKinds.AtlasExtension, StringComparison.Ordinal))
            {
                if (!files.Contains(path[..^AssetKinds.AtlasExtension.Length] + ".png"))
                {
                    warnings.Add($"{path}: sprite rectangles without a '.png' beside them; left out.");
                }

                continue;
            }

            var kind = AssetKinds.GetKind(path);
            if (kind == null)
            {
                warnings.Add($"{path}: no asset kind for this extension; left out.");
                continue;
            }

            var companions = new List<string>();
            if (kind == EAssetKind.Texture)
            {
                var atlas = path[..^".png".Length] + AssetKinds.AtlasExtension;
                if (files.Contains(atlas))
                {
                    companions.Add(atlas);
                }
            }
            else if (kind == EAssetKind.FontList)
            {
                companions.AddRange(FontFaces(root, path));
            }

            assets.Add(new CollectedAsset(path, kind.Value, companions));
        }

        return assets;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or below it (both full paths).</summary>
    public static bool IsInside(string root, string path)
    {
        var relative = Path.GetRelativePath(root, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    private static IEnumerable<string> FontFaces(string root, string fontListPath)
    {
        var directory = Path.GetDirectoryName(Path.Combine(root, fontListPath))!;
        JsonArray faces;
        try
        {
            faces = JsonNode.Parse(File.ReadAllText(Path.Combine(root, fontListPath)))?["faces"]?.AsArray() ?? throw new JsonException("\"faces\" is missing");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new PackageFormatException($"{fontListPath}: bad font list: {e.Message}", e);
        }

        foreach (var face in faces)
        {
            var full = Path.GetFullPath(Path.Combine(directory, (string?)face ?? string.Empty));
            if (!IsInside(root, full) || !File.Exists(full))
            {
                throw new PackageFormatException($"{fontListPath}: face '{face}' is not a file under the asset root.");
            }

            yield return Path.GetRelativePath(root, full).Replace('\\', '/');
        }
    }
}
