namespace GameHost;

/// <summary>A texture with named sprite rectangles, stored as "name.png" beside "name.atlas.json".</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    /// <summary>Creates an atlas.</summary>
    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            _sprites[sprite.Name] = sprite;
        }
    }

    /// <summary>The atlas name.</summary>
    public string Name { get; }

    /// <summary>The shared texture.</summary>
    public Texture Texture { get; }

    /// <summary>Number of sprites.</summary>
    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite named <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);
}
