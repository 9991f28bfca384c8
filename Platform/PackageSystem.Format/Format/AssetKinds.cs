namespace PackageSystem;

/// <summary>Asset kinds and locations derived from asset paths.</summary>
public static class AssetKinds
{
    /// <summary>The extension of the sprite rectangles that turn a ".png" beside them into a sprite atlas.</summary>
    public const string AtlasExtension = ".atlas.json";

    // Longer (compound) extensions first, so "a.template.json" is a template and not a text asset.
    private static readonly (string Extension, EAssetKind Kind)[] Extensions =
    {
        (".template.json", EAssetKind.Template),
        (".scene.json", EAssetKind.Scene),
        (".font.json", EAssetKind.FontList),
        (".bytes", EAssetKind.Text),
        (".txt", EAssetKind.Text),
        (".json", EAssetKind.Text),
        (".csv", EAssetKind.Text),
        (".png", EAssetKind.Texture),
        (".ttf", EAssetKind.Font),
        (".otf", EAssetKind.Font),
        (".wav", EAssetKind.Sound),
        (".ogg", EAssetKind.Sound),
    };

    /// <summary>The asset extension of <paramref name="path"/> (compound ones such as ".template.json" whole), or null when it names no asset kind.</summary>
    public static string? GetExtension(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.EndsWith(AtlasExtension, StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var (extension, _) in Extensions)
        {
            if (path.EndsWith(extension, StringComparison.Ordinal) && path.Length > extension.Length && path[^(extension.Length + 1)] != '/')
            {
                return extension;
            }
        }

        return null;
    }

    /// <summary>The kind of the asset at <paramref name="path"/>, or null when its extension names none.</summary>
    public static EAssetKind? GetKind(string path)
    {
        var extension = GetExtension(path);
        return extension == null ? null : Extensions.First(e => e.Extension == extension).Kind;
    }

    /// <summary>The location of <paramref name="path"/> without its asset extension ("UI/Logo.png" gives "UI/Logo").</summary>
    public static string GetShortLocation(string path)
    {
        var extension = GetExtension(path);
        return extension == null ? path : path[..^extension.Length];
    }
}
