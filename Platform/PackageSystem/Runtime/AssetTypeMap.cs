using GameHost;

namespace PackageSystem;

/// <summary>Which host types an asset kind can be handed out as; kept here so the format assembly needs no host.</summary>
public static class AssetTypeMap
{
    /// <summary>True when an asset of <paramref name="kind"/> can be handed out as <paramref name="type"/>.</summary>
    public static bool CanLoadAs(EAssetKind kind, bool hasAtlas, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return kind switch
        {
            EAssetKind.Text => type == typeof(TextAsset),
            EAssetKind.Texture => type == typeof(Texture) || type == typeof(Sprite) || (hasAtlas && type == typeof(SpriteAtlas)),
            EAssetKind.Font or EAssetKind.FontList => type == typeof(FontAsset),
            EAssetKind.Template => type == typeof(Template),
            EAssetKind.Sound => type == typeof(AudioClip),
            _ => false,
        } || type == typeof(object);
    }
}
