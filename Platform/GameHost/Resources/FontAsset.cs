namespace GameHost;

/// <summary>
/// A font: one or more TrueType/OpenType faces. A glyph is taken from the first face that has it, so a Latin face
/// followed by a CJK face renders both scripts. Stored as "name.ttf"/"name.otf", or as "name.font.json" listing
/// face files beside it: {"faces": ["Latin.ttf", "Cjk.ttf"]}.
/// </summary>
public sealed class FontAsset
{
    /// <summary>Creates a font over face files' bytes, in lookup order.</summary>
    public FontAsset(string name, IReadOnlyList<byte[]> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0)
        {
            throw new ArgumentException("A font needs at least one face.", nameof(faces));
        }

        Name = name;
        Faces = faces;
    }

    /// <summary>The font name.</summary>
    public string Name { get; }

    /// <summary>The face files' bytes, in lookup order.</summary>
    public IReadOnlyList<byte[]> Faces { get; }

    /// <summary>The back end's own cache of rasterised glyphs.</summary>
    internal object? BackendHandle { get; set; }
}
