namespace PackageSystem;

/// <summary>One asset of a manifest.</summary>
public sealed class AssetInfo
{
    /// <summary>Creates an asset entry.</summary>
    public AssetInfo(string assetPath, EAssetKind kind, int bundleIndex, IReadOnlyList<string> companions)
    {
        AssetPath = assetPath;
        Kind = kind;
        BundleIndex = bundleIndex;
        Companions = companions;
    }

    /// <summary>The asset's path under the asset root, with '/' separators ("Assets/GameRes/UI/Logo.png").</summary>
    public string AssetPath { get; }

    /// <summary>What the asset is.</summary>
    public EAssetKind Kind { get; }

    /// <summary>Index of its bundle in <see cref="PackageManifest.Bundles"/>.</summary>
    public int BundleIndex { get; }

    /// <summary>Further files the asset reads from its bundle: the atlas rectangles of a texture, the faces of a font list.</summary>
    public IReadOnlyList<string> Companions { get; }

    /// <summary>The location without the asset extension.</summary>
    public string ShortLocation => AssetKinds.GetShortLocation(AssetPath);

    /// <summary>True when a texture carries sprite rectangles.</summary>
    public bool HasAtlas => Kind == EAssetKind.Texture && Companions.Count > 0;
}
