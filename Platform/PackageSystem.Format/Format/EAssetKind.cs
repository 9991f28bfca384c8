namespace PackageSystem;

/// <summary>What an asset file holds, decided by its extension the same way as for the host's built-in resources.</summary>
public enum EAssetKind
{
    /// <summary>.bytes, .txt, .json, .csv: raw bytes and their text.</summary>
    Text = 0,

    /// <summary>.png: a texture, a sprite, or a sprite atlas when a ".atlas.json" lies beside it.</summary>
    Texture = 1,

    /// <summary>.ttf, .otf: a single-face font.</summary>
    Font = 2,

    /// <summary>.font.json: a font over face files listed in it.</summary>
    FontList = 3,

    /// <summary>.template.json: a template of scene objects.</summary>
    Template = 4,

    /// <summary>.scene.json: a scene.</summary>
    Scene = 5,

    /// <summary>.wav, .ogg: a sound effect or music.</summary>
    Sound = 6,
}
