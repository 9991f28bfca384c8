/*
 * Builds host objects from bytes that the caller has already read. FilesOf names the paths to
 * read, and Decode expects their contents in a dictionary keyed by those same paths, then picks a
 * reader by the asset's kind. Templates and scenes also receive the asset source. No state is kept
 * between calls.
 */
using System.Text;
using GameHost;

namespace PackageSystem;

/// <summary>Turns an asset's file bytes into the host's asset objects, the same readers as for built-in resources.</summary>
internal static class AssetDecoder
{
    /// <summary>The files an asset reads: its own, then its companions.</summary>
    public static IEnumerable<string> FilesOf(AssetInfo asset) => asset.Companions.Prepend(asset.AssetPath);

    /// <summary>
    /// The requested type is looked at only for textures, so the caller has to match type and kind
    /// beforehand, by the rules in AssetTypeMap.CanLoadAs.
    /// </summary>
    public static object Decode(AssetInfo asset, Type type, IReadOnlyDictionary<string, byte[]> files, IAssetSource source)
    {
        var name = FileStem(asset);
        var bytes = files[asset.AssetPath];
        switch (asset.Kind)
        {
            case EAssetKind.Text:
                return new TextAsset(name, bytes);
            case EAssetKind.Texture:
                var texture = new Texture(name, bytes);
                if (type == typeof(Sprite))
                {
                    return Sprite.FromTexture(texture);
                }

                // An atlas needs at least one companion, because the first one holds its
                // description. A request for object gets the plain texture.
                return type == typeof(SpriteAtlas) ? SpriteAtlas.Parse(name, texture, Text(files[asset.Companions[0]])) : texture;
            case EAssetKind.Font:
                return new FontAsset(name, new[] { bytes });
            case EAssetKind.FontList:
                // The font data comes from the companions alone, in their listed order; the
                // asset's own bytes are left out.
                return new FontAsset(name, asset.Companions.Select(c => files[c]).ToList());
            case EAssetKind.Template:
                return Template.Parse(asset.AssetPath, Text(bytes), source);
            case EAssetKind.Scene:
                return Template.Parse(asset.AssetPath, Text(bytes), source, isScene: true);
            case EAssetKind.Sound:
                return new AudioClip(name, bytes);
            default:
                throw new InvalidDataException($"'{asset.AssetPath}' has an unknown kind.");
        }
    }

    /// <summary>The file name without its asset extension ("UI/Logo.png" gives "Logo").</summary>
    public static string FileStem(AssetInfo asset)
    {
        var location = asset.ShortLocation;
        var slash = location.LastIndexOf('/');
        return slash < 0 ? location : location[(slash + 1)..];
    }

    /// <summary>
    /// GetString keeps a leading byte order mark as a character, so it is trimmed before parsing.
    /// Malformed UTF-8 turns into replacement characters instead of throwing.
    /// </summary>
    private static string Text(byte[] bytes) => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
